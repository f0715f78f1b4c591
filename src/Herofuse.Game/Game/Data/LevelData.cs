using Herofuse.Platform;

namespace Herofuse.Game;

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
public sealed class LevelData
{
    [Authored] private LevelDataItem[] _levelDataItem = [];

    public LevelData()
    {
    }

    public LevelData(params LevelDataItem[] items) => _levelDataItem = items;

    public int Length => _levelDataItem?.Length ?? 0;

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
