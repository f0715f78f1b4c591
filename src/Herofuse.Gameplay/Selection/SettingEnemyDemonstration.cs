using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>Shows the current level's enemy in the selection scene, with a marker over its head.</summary>
public sealed class SettingEnemyDemonstration : Behaviour
{
    /// <summary>How far above the head's base the marker floats.</summary>
    private const float PointerHeight = 0.9f;
    private const int SettleMilliseconds = 100;

    [Authored] private EntitySpawner? _entitySpawner;
    [Authored] private Transform? _entityParent;
    [Authored] private LevelData? _levelData;
    [Authored] private Transform? _pointer;

    protected override void Start() => _ = ShowEnemy();

    private async Task ShowEnemy()
    {
        try
        {
            if (_entitySpawner == null || _levelData == null || _entityParent == null)
            {
                Log.Error($"{nameof(SettingEnemyDemonstration)} on {Name} lacks its builder, level list or parent");
                return;
            }
            var item = _levelData[Helper.LevelIndex];
            if (item.EnemyMergeData == null)
            {
                Log.Warning($"Level {Helper.LevelIndex} names no enemy to show");
                return;
            }
            var enemy = _entitySpawner.SpawnDemosntrationEntity(item.EnemyMergeData, _entityParent);
            if (enemy == null) return;

            // Over the head as built from the first frame (not left where the scene put it, over
            // the words at the top), then measured again once the figure has its animated pose.
            PlacePointer(enemy);
            await WaitRealtime(SettleMilliseconds);

            if (enemy.IsDestroyed) return;
            if (!PlacePointer(enemy)) Log.Warning($"Enemy figure of {item.EnemyMergeData} has no head anchor for the marker");
        }
        catch (Exception e)
        {
            Log.Error("Showing the enemy failed", e);
        }
    }

    /// <summary>Puts the marker over the figure's head; false when the figure has no head anchor.</summary>
    private bool PlacePointer(EntitySkeletonInfo enemy)
    {
        if (_pointer == null || _pointer.SceneObject.IsDestroyed) return true;
        var head = enemy.HeadParticleParent?.Parent;
        if (head == null) return false;
        _pointer.Position = head.Position + new Vector3(0f, PointerHeight, 0f);
        return true;
    }
}
