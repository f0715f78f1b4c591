using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>One level: its enemy, its ring scene and the enemy's health. Handed out by value.</summary>
public struct LevelDataItem
{
    [Authored] private PersonMergeData? _enemyMergeData;
    [Authored] private int _sceneIndex;
    [Authored] private float _healthPointEnemy;

    public LevelDataItem(PersonMergeData enemyMergeData, int sceneIndex, float healthPointEnemy)
    {
        _enemyMergeData = enemyMergeData;
        _sceneIndex = sceneIndex;
        _healthPointEnemy = healthPointEnemy;
    }

    public readonly PersonMergeData? EnemyMergeData => _enemyMergeData;
    public readonly int SceneIndex => _sceneIndex;
    public readonly float HealthPointEnemy => _healthPointEnemy;
}

/// <summary>The levels in play order.</summary>
public sealed class LevelData : IAuthoredChecked
{
    [Authored] private LevelDataItem[] _levelDataItem = [];

    public LevelData()
    {
    }

    public LevelData(params LevelDataItem[] items) => _levelDataItem = items;

    public int Length => _levelDataItem?.Length ?? 0;

    /// <summary>At least one level, each with an enemy that has some health.</summary>
    public void CheckAuthored(List<AuthoredProblem> problems)
    {
        if (Length == 0) problems.Add(new(nameof(_levelDataItem), "no level: the list needs at least one"));
        for (int i = 0; i < Length; i++)
        {
            var item = _levelDataItem[i];
            string at = $"{nameof(_levelDataItem)}[{i}].";
            if (item.EnemyMergeData == null) problems.Add(new(at + "_enemyMergeData", "no enemy description"));
            if (item.SceneIndex < 0) problems.Add(new(at + "_sceneIndex", $"build index {item.SceneIndex}"));
            if (!(item.HealthPointEnemy > 0)) problems.Add(new(at + "_healthPointEnemy", $"enemy health {item.HealthPointEnemy}: the enemy would fall at once"));
        }
    }

    /// <summary>
    /// The level at an index. An index past the end (or below 0, which only a damaged store can
    /// hold) starts over at the first level and stores 0 as the level index.
    /// </summary>
    public LevelDataItem this[int index]
    {
        get
        {
            if (index >= Length || index < 0)
            {
                Helper.LevelIndex = 0;
                index = 0;
            }
            if (Length == 0)
            {
                Log.Error("The level list holds no level");
                return default;
            }
            return _levelDataItem[index];
        }
    }
}
