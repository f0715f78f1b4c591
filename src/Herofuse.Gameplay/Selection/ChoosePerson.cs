using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// The selection scene's controller: resets the player's description, greys the heroes the
/// player has not opened yet, merges dropped heroes into the description, shows the result on the
/// display figure and leads to the current level's ring.
/// </summary>
public sealed class ChoosePerson : Behaviour
{
    private const float OpenedEffectHeight = 1.2f;
    private const float PulseScale = 1.2f;

    [Authored] private PersonMergeData? _personMergeData;
    [Authored] private LevelData? _levelData;
    [Authored] private Transform? _demonstrationPersonParent;
    [Authored] private Transform? _vfxParent;
    [Authored] private ParticleSystem? _mergedVfx;
    [Authored] private UiGroup? _fadePanel;
    [Authored] private UiGroup? _buttonTranslateToRing;
    [Authored] private UiGroup? _maxMergePerson;
    [Authored] private ParticleSystem? _openedParticlePrefab;
    [Authored] private int _countCanChoosePersons = 3;
    [Authored] private DeselectChoosedHero[] _deselectChoosedHeroes = [];

    private bool isShowTranslateButton;
    private bool _isShowMaxMergeText;
    private bool _clearOpenedFlag;

    /// <summary>Raised once per accepted hero, before anything of the merge happens.</summary>
    public event Action? OnMerged;

    /// <summary>How many more heroes this visit accepts.</summary>
    public int CountCanChoosePersons => _countCanChoosePersons;

    /// <summary>The ring button has been revealed.</summary>
    public bool IsShowTranslateButton => isShowTranslateButton;

    /// <summary>The refusal message is on show.</summary>
    public bool IsShowMaxMergeText => _isShowMaxMergeText;

    /// <summary>The "no more heroes" message, faded in while a fourth hero is refused.</summary>
    public UiGroup? MaxMergeMessage => _maxMergePerson;

    public PersonMergeData? PersonMergeData => _personMergeData;

    /// <summary>The heroes in opening order.</summary>
    public DeselectChoosedHero[] DeselectChoosedHeroes => _deselectChoosedHeroes ?? [];

    /// <summary>The hero the last win opened, marked on this visit; null when there is none.</summary>
    public DeselectChoosedHero? OpenedHero { get; private set; }

    /// <summary>The heroes of the scene, in authored order (locked ones included).</summary>
    public IReadOnlyList<DeselectChoosedHero> Heroes => _deselectChoosedHeroes ?? [];

    /// <summary>Where the player's figure stands, the place heroes are dropped on.</summary>
    public Transform? DemonstrationPersonParent => _demonstrationPersonParent;

    /// <summary>The group of the button that leads to the ring.</summary>
    public UiGroup? ButtonTranslateToRing => _buttonTranslateToRing;

    protected override void Start()
    {
        // A lost fight leaves the game slowed.
        Time.TimeScale = 1f;

        isShowTranslateButton = false;
        if (_buttonTranslateToRing != null)
        {
            _buttonTranslateToRing.Alpha = 0f;
            _buttonTranslateToRing.Interactable = false;
        }
        if (_fadePanel != null)
        {
            _fadePanel.Alpha = 0f;
            _fadePanel.BlocksPointer = false;
            _fadePanel.Interactable = false;
        }
        if (_maxMergePerson != null) _maxMergePerson.Alpha = 0f;

        if (_personMergeData != null) _personMergeData.Reset();
        else Log.Error($"{nameof(ChoosePerson)} on {Name} has no fighter description");
        _isShowMaxMergeText = false;

        var store = Helper.Store;
        if (store.GetInt(Helper.OPEN_ALL_HEROES_PARAMETER, 0) == 1) return;

        // Only a damaged store holds a negative index; the level list starts it over at the first level.
        int level = Math.Max(0, Helper.LevelIndex);
        var heroes = _deselectChoosedHeroes ?? [];
        int n = heroes.Length;
        for (int i = level + 2; i < n; i++)
            heroes[i]?.Deselect();

        if (level >= 1 && store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 0) == 1)
        {
            if (level + 1 >= n) return;
            ShowOpenedHero(heroes[level + 1]);
            // Cleared once the first frame is over: the hints read it when they start, before or after us.
            _clearOpenedFlag = true;
        }

        if (level + 2 >= n) store.SetInt(Helper.OPEN_ALL_HEROES_PARAMETER, 1);
    }

    protected override void LateUpdate()
    {
        if (!_clearOpenedFlag) return;
        _clearOpenedFlag = false;
        Helper.Store.SetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, 0);
    }

    private void ShowOpenedHero(DeselectChoosedHero? hero)
    {
        OpenedHero = hero;
        if (_openedParticlePrefab == null || hero == null)
        {
            Log.Warning($"{nameof(ChoosePerson)} on {Name}: no effect or hero to mark the newly opened hero");
            return;
        }
        var effect = SceneObject.Instantiate(_openedParticlePrefab);
        effect.Transform.SetPositionAndRotation(hero.Transform.Position + new Vector3(0f, OpenedEffectHeight, 0f), Quaternion.Identity);
    }

    /// <summary>A hero dropped on the player's figure: merged while merges are left, else the refusal message.</summary>
    public void SelectPersonForPlayer(SceneObject person)
    {
        if (person == null) return;
        if (_countCanChoosePersons > 0)
        {
            try { OnMerged?.Invoke(); }
            catch (Exception e) { Log.Error("A merge listener failed", e); }

            if (_mergedVfx != null && _vfxParent != null) SceneObject.Instantiate(_mergedVfx, _vfxParent);

            var hero = person.GetComponent<StickmanData>();
            if (hero != null) hero.Merge();
            else Log.Warning($"{person.Name} was dropped but carries no hero features");

            person.Layer = 0;
            person.SetActive(false);
            _countCanChoosePersons -= 1;
            _ = WaitBuildPerson(0.1f);

            if (!isShowTranslateButton)
            {
                RevealRingButton();
                isShowTranslateButton = true;
            }
        }
        else if (!_isShowMaxMergeText)
        {
            _isShowMaxMergeText = true;
            ShowRefusal();
        }
    }

    private void RevealRingButton()
    {
        var button = _buttonTranslateToRing;
        if (button == null) return;
        button.Interactable = true;
        // A fade's completion runs only while the faded group lives.
        button.DoFade(1f, 0.5f).OnComplete(() =>
        {
            var t = button.Transform;
            t.DoScale(t.LocalScale * PulseScale, 0.5f).SetLoops(-1, LoopType.Yoyo);
        });
    }

    private void ShowRefusal()
    {
        var message = _maxMergePerson;
        if (message == null)
        {
            _isShowMaxMergeText = false;
            return;
        }
        message.DoFade(1f, 0.5f).OnComplete(() =>
        {
            var t = message.Transform;
            t.DoScale(t.LocalScale * PulseScale, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(() =>
            {
                if (message.IsDestroyed) return;
                message.DoFade(0f, 0.5f);
                _isShowMaxMergeText = false;
            });
        });
    }

    private async Task WaitBuildPerson(float delay)
    {
        try
        {
            await WaitRealtime((int)(delay * 1000));
            BuildPerson();
        }
        catch (Exception e)
        {
            Log.Error("Rebuilding the display figure failed", e);
        }
    }

    private void BuildPerson()
    {
        var d = _personMergeData;
        var parent = _demonstrationPersonParent;
        if (d == null || parent == null || parent.SceneObject.IsDestroyed) return;
        var template = d.PersonPrefabForDemonstration;
        if (template == null || template.IsDestroyed)
        {
            // Keep the figure on show rather than an empty stand.
            Log.Warning($"No display figure to build for {d}: it names none");
            return;
        }

        // The figure on show is the first child still standing (a rebuild earlier in this frame
        // has queued its predecessor for removal already).
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var shown = parent.GetChild(i).SceneObject;
            if (shown.IsDestroyQueued) continue;
            SceneObject.Destroy(shown);
            break;
        }

        var f = SceneObject.Instantiate(template, parent);
        f.Transform.LocalPosition = Vector3.Zero;
        EntitySpawner.DressFigure(d, f);
    }

    /// <summary>The ring button's click: fade out, then the current level's ring scene.</summary>
    public void ToRingScene()
    {
        var store = Helper.Store;
        if (store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, 0) <= 0) store.SetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, 1);
        if (_buttonTranslateToRing != null) _buttonTranslateToRing.Interactable = false;
        if (_fadePanel == null)
        {
            LoadRing();
            return;
        }
        _fadePanel.DoFade(1f, 1f).OnComplete(LoadRing);
    }

    private void LoadRing()
    {
        if (_levelData == null)
        {
            Log.Error($"{nameof(ChoosePerson)} on {Name} has no level list; the ring cannot be loaded");
            return;
        }
        Engine.SceneManager.LoadScene(_levelData[Helper.LevelIndex].SceneIndex);
    }
}
