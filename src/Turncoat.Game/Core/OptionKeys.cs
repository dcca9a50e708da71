namespace Turncoat.Game.Core;

/// <summary>
/// The desktop options' keys in the preference store, apart from the game's own (<see cref="PrefKeys"/>): every
/// one starts with "opt". A key never written reads 0, and 0 always means the default, so a fresh save plays
/// exactly as the game did before these options existed.
/// </summary>
public static class OptionKeys
{
    /// <summary>Window size: 0 the launch size, n the (n-1)th of the window size presets.</summary>
    public const string WindowSize = "optWindowSize";
    /// <summary>1 borderless full screen at the desktop's resolution.</summary>
    public const string Fullscreen = "optFullscreen";
    /// <summary>1 vertical sync off (0: on, as the game launches).</summary>
    public const string VsyncOff = "optVsyncOff";
    /// <summary>Frame cap: 0 the game's own request (60), -1 unlimited, else frames per second.</summary>
    public const string FrameCap = "optFrameCap";
    /// <summary>Vertical field of view in degrees; 0 the level camera's own.</summary>
    public const string FieldOfView = "optFieldOfView";
    /// <summary>Interface scale (a float); 0 means 1.</summary>
    public const string UiScale = "optUiScale";
    /// <summary>Mouse and right-stick sensitivity multiplier (a float); 0 means 1.</summary>
    public const string MouseSensitivity = "optMouseSensitivity";
    /// <summary>1 pushing the mouse forward looks down.</summary>
    public const string InvertY = "optInvertY";
    /// <summary>Seconds the camera takes to follow the orbit input (a float); 0 none.</summary>
    public const string CameraSmoothing = "optCameraSmoothing";
    /// <summary>1 the camera never shakes (a landed strike jolts it otherwise).</summary>
    public const string ShakeOff = "optShakeOff";
    /// <summary>1 the frame-time overlay shows.</summary>
    public const string FrameOverlay = "optFrameOverlay";
    /// <summary>1 play with the on-screen joysticks (as --touch does), from the next level on.</summary>
    public const string TouchControls = "optTouchControls";
    /// <summary>
    /// The camera's vertical recentring: 0 automatic (not after the mouse set the view; after the gamepad's stick
    /// or a touch joystick), 1 always, 2 never (touch play keeps its own rule).
    /// </summary>
    public const string Recenter = "optRecenter";
    /// <summary>1 a turn leaves the cursor locked, so mouse look goes on (allies are called with their keys).</summary>
    public const string KeepMouseLook = "optKeepMouseLook";
    /// <summary>1 no interstitial ads between levels (after a win, on Play); the opt-in offers stay.</summary>
    public const string NoAdsBetweenLevels = "optNoAdsBetweenLevels";
    /// <summary>1 the ally and hostile markers and bars in the colour-blind-safe palette (blue and orange).</summary>
    public const string ColourSafe = "optColourSafe";
    /// <summary>1 the level's corner map is hidden (M shows it again).</summary>
    public const string NoMinimap = "optNoMinimap";
    /// <summary>Graphics quality: 0 high (as the game draws by default), 1 medium, 2 low.</summary>
    public const string Quality = "optQuality";
    /// <summary>The 3D view's resolution in percent of the window's (50 to 95); 0 means 100, the interface is always full.</summary>
    public const string RenderScale = "optRenderScale";
    /// <summary>Brightness in percent (60 to 150); 0 means 100.</summary>
    public const string Brightness = "optBrightness";
    /// <summary>1 multisampled anti-aliasing (4x), from the next start: the window is made with it or without.</summary>
    public const string AntiAlias = "optAntiAlias";
    /// <summary>Prefix of a rebound action's key: "optKey" + action name holds the key's number; 0 its default.</summary>
    public const string KeyPrefix = "optKey";

    /// <summary>Every fixed key above (the bindings' keys are <see cref="KeyPrefix"/> + action name).</summary>
    public static readonly IReadOnlyList<string> All =
        [WindowSize, Fullscreen, VsyncOff, FrameCap, FieldOfView, UiScale, MouseSensitivity, InvertY, CameraSmoothing, ShakeOff, FrameOverlay, TouchControls,
         Recenter, KeepMouseLook, NoAdsBetweenLevels, ColourSafe, NoMinimap, Quality, RenderScale, Brightness, AntiAlias];

    /// <summary>Whether an option key holds a float rather than an integer.</summary>
    public static bool IsFloat(string key) => key is UiScale or MouseSensitivity or CameraSmoothing;
}
