using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Social;

/// <summary>The runtime permissions the device knows, in the plugin's order.</summary>
public enum AndroidPermission
{
    ACCESS_COARSE_LOCATION, ACCESS_FINE_LOCATION, ADD_VOICEMAIL, BODY_SENSORS, CALL_PHONE, CAMERA, GET_ACCOUNTS,
    PROCESS_OUTGOING_CALLS, READ_CALENDAR, READ_CALL_LOG, READ_CONTACTS, READ_EXTERNAL_STORAGE, READ_PHONE_STATE,
    READ_SMS, RECEIVE_MMS, RECEIVE_SMS, RECEIVE_WAP_PUSH, RECORD_AUDIO, SEND_SMS, USE_SIP, WRITE_CALENDAR,
    WRITE_CALL_LOG, WRITE_CONTACTS, WRITE_EXTERNAL_STORAGE,
}

public delegate void Permission(string permission);

/// <summary>The bridge to the device's permission plugin: asks, and turns its answers by name into events.</summary>
/// <remarks>Lives for the whole run under the name "NativeActivity"; a second one destroys itself.</remarks>
public sealed class NativeActivity : Behaviour
{
    public const string ObjectName = "NativeActivity";
    public const string PackageName = "zentrovi.nativeactivity";

    public static NativeActivity? Instance;
    [field: ProcessWide] public static event Permission? OnPermissionGranted;
    [field: ProcessWide] public static event Permission? OnPermissionDeniedOnce;
    [field: ProcessWide] public static event Permission? OnPermissionDeniedForever;

    static INativePlugin? Plugin => GameServices.Current.Native;

    protected override void Awake()
    {
        if (Instance.IsAlive())
        {
            Object.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.Name = ObjectName;
        Object.DontDestroyOnLoad(GameObject);
    }

    public static string ToAndroid(AndroidPermission permission) => "android.permission." + permission;

    public static bool IsPermitted(string permission) => Plugin?.HasPermission(permission) ?? false;

    public static bool IsPermissionDeniedForever(string permission) => Plugin?.IsPermissionDeniedForever(permission) ?? false;

    /// <summary>The answer comes later, through one of the three callbacks.</summary>
    public static void RequestPremission(string permission)
    {
        var self = Instance;
        if (Plugin is not { } plugin || !self.IsAlive())
        {
            DevLog.Write($"No permission plugin to ask for {permission}");
            return;
        }
        // The plugin answers by name, to the object of this name.
        plugin.RequestPermission(permission, (method, granted) => self!.GameObject.SendMessage(method, granted));
    }

    void _OnPermissionGranted(string permission) => OnPermissionGranted?.Invoke(permission);

    void _OnPermissionDeniedOnce(string permission) => OnPermissionDeniedOnce?.Invoke(permission);

    void _OnPermissionDeniedForever(string permission) => OnPermissionDeniedForever?.Invoke(permission);

    internal static void ResetProcess()
    {
        OnPermissionGranted = null;
        OnPermissionDeniedOnce = null;
        OnPermissionDeniedForever = null;
    }
}
