/*
 * Starts the scene's music and ties two sounds to play: the chime follows the controller's merge
 * event, while the whoosh comes from polling the drag state each frame.
 */
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>The selection scene's sounds: its music loop, a whoosh when a hero is lifted, the merge chime.</summary>
public sealed class SelectionSounds : Behaviour
{
    [Authored] private ChoosePerson? _choosePerson;
    [Authored] private DragAndDrop? _dragAndDrop;
    [Authored] private string _music = "selection";
    [Authored] private string _liftSound = "whoosh";
    [Authored] private string _mergeSound = "merge";
    [Authored] private float _volume = 0.8f;

    /// <summary>
    /// Kept so that OnDestroy removes the same delegate Start added.
    /// </summary>
    private Action? _onMerged;
    private bool _wasDragging;

    protected override void Start()
    {
        Audio.PlayMusic(string.IsNullOrEmpty(_music) ? null : _music);
        if (_choosePerson != null)
        {
            _onMerged = () => Audio.Play(_mergeSound, _volume);
            // Raised only for accepted heroes, so a refused drop stays silent.
            _choosePerson.OnMerged += _onMerged;
        }
    }

    protected override void Update()
    {
        bool dragging = _dragAndDrop != null && _dragAndDrop.DragObject != null;
        // Sounds on the change from free to held, so a long drag whooshes once.
        if (dragging && !_wasDragging) Audio.Play(_liftSound, _volume);
        _wasDragging = dragging;
    }

    protected override void OnDestroy()
    {
        if (_choosePerson != null && _onMerged != null) _choosePerson.OnMerged -= _onMerged;
    }
}
