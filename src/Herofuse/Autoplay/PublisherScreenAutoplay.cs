using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse;

/// <summary>
/// Answers whatever the publisher layer puts over the game, through the pointer as a player would:
/// the consent prompt is accepted, the data settings are left with their done button (and the
/// panel after them accepted), the mediation debugger is closed, and a full-screen ad is watched
/// until its close button shows, then closed. While such a screen is up the game underneath gets
/// no input.
/// </summary>
internal sealed class PublisherScreenAutoplay
{
    // A moment to read the screen before pressing, as a person would.
    private const int ReadFrames = 20;
    private readonly PointerScript _script = new();

    /// <summary>True while a publisher screen is up (the pointer is then this one's).</summary>
    public bool Step(Engine engine, ref bool down, ref Vector2 position)
    {
        if (_script.Next(ref down, ref position)) return true;
        down = false;
        var button = ButtonToPress(engine, out bool screenUp);
        if (button?.SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            var at = rect.ScreenRect.Center;
            _script.Wait(ReadFrames, false, at);
            _script.Tap(at);
            _script.Wait(2, false, at);
        }
        return screenUp;
    }

    private static Button? ButtonToPress(Engine engine, out bool screenUp)
    {
        screenUp = false;
        // Topmost first: the ad overlays draw above the privacy screen, so a tap reaches them first.
        if (engine.GetSystem<ServiceHub>().AdMediation is LocalAdMediation { Presenter: AdOverlayPresenter ads })
        {
            if (ads.Debugger is { IsDestroyed: false, ActiveInHierarchy: true } debugger)
            {
                screenUp = true;
                return Named(debugger, "Close");
            }
            if (ads.Current is { IsDestroyed: false } ad)
            {
                screenUp = true;
                // Watched to its end: the close button only shows once the ad may be closed.
                return ad.CloseButton is { IsInteractable: true } close ? close : null;
            }
        }
        // Looked at without making one: the screen's Instance would build it from its template.
        var privacy = KorvantaPrivacyUIManager.Existing;
        if (privacy?.BG is { ActiveInHierarchy: true })
        {
            screenUp = true;
            if (privacy.ConsentForm is { ActiveInHierarchy: true } consent) return Named(consent, "Accept");
            if (privacy.ManageDataSettings is { ActiveInHierarchy: true } settings) return Named(settings, "Close");
            if (privacy.FixSettings is { ActiveInHierarchy: true } fix) return Named(fix, "Accept");
        }
        return null;
    }

    private static Button? Named(SceneObject panel, string name)
    {
        var buttons = panel.GetComponentsInChildren<Button>();
        foreach (var b in buttons)
            if (b.Name == name && b.IsInteractable) return b;
        return null;
    }
}
