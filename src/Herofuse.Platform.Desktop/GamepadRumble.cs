using SDL;
using static SDL.SDL3;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Rumbles the first connected gamepad through SDL's gamepad subsystem (the only part of SDL we
/// start). Steps are (milliseconds, strength 0..1); a step of strength 0 is a pause. With no
/// gamepad, or no SDL library, nothing happens.
/// </summary>
public sealed unsafe class GamepadRumble : IDisposable
{
    private const float RescanSeconds = 1f;
    private bool _sdlReady, _started;
    private SDL_Gamepad* _pad;
    private float _rescanIn;

    // Current pattern, copied so the caller's arrays may change.
    private readonly List<(int ms, float strength)> _steps = new();
    private int _step = -1;
    private float _stepLeft;

    public bool HasGamepad => _pad != null;

    /// <summary>
    /// Opens SDL's gamepad subsystem and the first gamepad (about 10 ms): the window host does it
    /// once the first frame is up. Until then patterns are kept but nothing rumbles.
    /// </summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        try
        {
            _sdlReady = SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _sdlReady = false;
        }
        if (_sdlReady) OpenFirstGamepad();
    }

    /// <summary>Starts a pattern, replacing any pattern still playing.</summary>
    public void Play(VibrationPattern pattern)
    {
        _steps.Clear();
        for (int i = 0; i < pattern.StepCount; i++)
        {
            int ms = pattern.DurationAt(i);
            if (ms > 0) _steps.Add((ms, pattern.StrengthAt(i)));
        }
        _step = -1;
        _stepLeft = 0;
        if (_steps.Count > 0) NextStep();
    }

    public void Stop()
    {
        _steps.Clear();
        _step = -1;
        if (_pad != null) SDL_RumbleGamepad(_pad, 0, 0, 0);
    }

    /// <summary>Advances the pattern and notices gamepads plugged in or out. Once per frame.</summary>
    public void Update(float dt)
    {
        if (!_sdlReady) return;
        _rescanIn -= dt;
        if (_rescanIn <= 0)
        {
            _rescanIn = RescanSeconds;
            SDL_UpdateGamepads();
            if (_pad != null && !SDL_GamepadConnected(_pad))
            {
                SDL_CloseGamepad(_pad);
                _pad = null;
            }
            if (_pad == null) OpenFirstGamepad();
        }
        if (_step < 0) return;
        _stepLeft -= dt;
        if (_stepLeft <= 0) NextStep();
    }

    private void NextStep()
    {
        _step++;
        if (_step >= _steps.Count)
        {
            _step = -1;
            return;
        }
        var (ms, strength) = _steps[_step];
        _stepLeft += ms / 1000f;
        if (_pad == null) return;
        ushort motor = (ushort)(strength * ushort.MaxValue);
        SDL_RumbleGamepad(_pad, motor, motor, (uint)ms);
    }

    private void OpenFirstGamepad()
    {
        int count;
        var ids = SDL_GetGamepads(&count);
        if (ids == null) return;
        if (count > 0) _pad = SDL_OpenGamepad(ids[0]);
        SDL_free(ids);
    }

    public void Dispose()
    {
        if (!_sdlReady) return;
        if (_pad != null)
        {
            SDL_CloseGamepad(_pad);
            _pad = null;
        }
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
