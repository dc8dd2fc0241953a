using Engine;

namespace RuvoFramework;

/// <summary>
/// The static settings of the home map. The scripts read and write every one; the framework reads
/// them where it needs them, so a value a script writes counts from its next use.
/// </summary>
public class MapInfo
{
    public static int SceneWidth = 7680;
    public static int SceneHeight = 4320;
    /// <summary>Extra height above the scene that the camera may still show.</summary>
    public static int AddSceneHeight = 5501;
    public static sGridSize FogGridSize = new(240, 135);
    /// <summary>The size of one building cell.</summary>
    public static sGridSize SmallGridSize = new(16, 9);
    public static Vector2 BuildViewAddSize = new(80, 80);
    public static sGridSize CheckAreaGridSize = new(24, 14);
    public static int smallxyInBig = 5;
    public static float MapAutoMoveIntervarl = 0.18f;
    public static float MapAutoMoveStrength = 10f;
    /// <summary>Width of the lower spring band above <see cref="CameraMinZoom"/>, and the numerator of its spring speed.</summary>
    public static float CameraMinZoomKickBackValue = 1.5f;
    public static float CameraMinZoomKickBackTime = 0.5f;
    /// <summary>Width of the upper spring band below <see cref="CameraMaxZoom"/>, and the numerator of its spring speed.</summary>
    public static float CameraMaxZoomKickBackValue = 1.6f;
    public static float CameraMaxZoomKickBackTime = 0.5f;
    public static float CameraZoomOutRange = 1f;
    /// <summary>The smallest zoom factor a pinch reaches (most zoomed out).</summary>
    public static float CameraMinZoom = 2.6f;
    public static float EnterSceneZoom = 3.5f;
    /// <summary>The largest zoom factor (most zoomed in).</summary>
    public static float CameraMaxZoom = 8f;
    public static float CameraZoomLevel1 = 2.8f;
    public static float CameraZoomLevel2 = 2f;
    public static float CameraZoomModifyValue = 0.15f;
    public static float BuildFocusMoveMaxTime = 0.2f;
    public static float BuildFocusMoveMinTime = 0.05f;
    public static float BuildMoveTimeJudgeDis = 1000f;
    public static Vector3 WorldDragonPos = new(-312, 978, -300);
    /// <summary>The z of the map camera; every camera position is written with it.</summary>
    public static float SceneCameraZ = -2200f;
    public static int DarwOrderPiece = 2;
    public static int BuildSelectDrawOrder = 1000;
    public static float ClickInterval = 0.5f;
    public static float BuildPressSelectDis = 10f;
    public static float BuildSelectPressTime = 1f;
    public static float BuildSelectAddWidth = 1.2f;
    public static float BuildSelectAddHeight = 1.1f;
    public static float BuildSelectEffectTime = 0.2f;
    public static int BuildSelectYValueAdd = 5;
    public static Color OriginColor = new(1, 1, 1, 1);
    public static Color BuildSelectedRed = new(1, 0, 0, 0.6f);
    public static Color BuildSelectedGreen = new(0, 1, 0, 0.3f);
}
