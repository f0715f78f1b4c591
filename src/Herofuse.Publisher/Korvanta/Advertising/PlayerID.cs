using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

/// <summary>The player's identifier for revenue reports: the device id, fetched once per process.</summary>
public static class PlayerID
{
    private static string? _ID;

    public static string ID
    {
        get => _ID ??= DeviceInfo.Current.DeviceId;
    }
}
