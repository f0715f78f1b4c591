using Herofuse.Platform;

namespace Herofuse.Game;

/// <summary>
/// A hint of the first levels: gone at start from level index 2 on or while a newly opened hero
/// is to be presented, and gone at the first tap once it has been up for <c>timeShow</c> seconds.
/// </summary>
public abstract class AbstractTutorial : Behaviour
{
    protected float timeShow = 0.2f;

    protected override void Start() => RemoveIfNotWanted();

    /// <summary>Removes the hint when it is not wanted on this visit; true when it did.</summary>
    protected bool RemoveIfNotWanted()
    {
        if (Helper.LevelIndex > 1 || Helper.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 0) == 1)
        {
            SceneObject.Destroy(SceneObject);
            return true;
        }
        return false;
    }

    protected override void Update()
    {
        if (Input.PointerDown && timeShow <= 0f) SceneObject.Destroy(SceneObject);
        timeShow -= Time.DeltaTime;
    }
}
