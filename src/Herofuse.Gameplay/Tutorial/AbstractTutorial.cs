using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// A hint of the first levels: gone at start from level index 2 on or while a newly opened hero
/// is to be presented, and gone at the first tap once it has been up for <c>timeShow</c> seconds.
/// </summary>
public abstract class AbstractTutorial : Behaviour
{
    protected float timeShow = 0.2f;

    /// <summary>Whether this hint has no place on this visit.</summary>
    protected virtual bool Unwanted() => Helper.LevelIndex > 1 || OpenedHeroToPresent;

    /// <summary>
    /// The selection scene presents a hero the last win opened. The controller clears the flag only
    /// after the scene's first frame, so every hint sees it, whichever starts first.
    /// </summary>
    protected static bool OpenedHeroToPresent => Helper.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 0) == 1;

    protected override void Start() => RemoveIfNotWanted();

    /// <summary>
    /// Removes the hint when it is not wanted on this visit; true when it did. It is hidden at once,
    /// so it is not drawn for the one frame before the removal takes effect.
    /// </summary>
    protected bool RemoveIfNotWanted()
    {
        if (!Unwanted()) return false;
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        return true;
    }

    // Who plays with the keys or a gamepad taps nothing: their first Submit in the scene is that tap.
    // A Submit inside the open settings belongs to the panel, as a press on it does.
    private static bool KeyPlayPressed => GameKeys.Submit && SettingsPanel.Current is not { IsOpen: true };

    protected override void Update()
    {
        if (timeShow <= 0f && (Input.PointerDown || KeyPlayPressed)) SceneObject.Destroy(SceneObject);
        timeShow -= Time.DeltaTime;
    }
}
