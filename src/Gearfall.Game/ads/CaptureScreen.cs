using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// K saves a numbered screenshot ("Screenshot" + number + ".png") into the screenshots folder; the next
/// number lives in the store, so numbering goes on across runs. The first one in the world keeps its object
/// through scene loads so K works in every scene; later copies remove themselves.
/// </summary>
public class CaptureScreen : Behaviour
{
    public int num;
    private bool _global;

    public override void Start()
    {
        foreach (var other in FindObjectsOfType<CaptureScreen>(true))
        {
            if (other != this && other._global && other.IsAlive())
            {
                // Only the component goes: the object carrying the copy may hold other things.
                Destroy(this);
                return;
            }
        }
        _global = true;
        DontDestroyOnLoad(gameObject);
        num = Store.GetInt(StoreKeys.Screenshot, 1);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.K)) Capture();
    }

    /// <summary>Takes one screenshot. The number advances only when a file was written.</summary>
    public void Capture()
    {
        if (!World.Renderer.HasScreen)
        {
            Log.Info("Screenshot not taken: there is no screen (headless run).");
            return;
        }
        var folder = World.ScreenshotsDirectory;
        if (string.IsNullOrEmpty(folder))
        {
            Log.Warning("Screenshot not taken: no screenshots folder is set.");
            return;
        }
        int taken = num;
        var file = "Screenshot" + taken.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(folder, file);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot not taken: folder {folder} cannot be used ({e.Message}).");
            return;
        }
        if (!World.Renderer.CaptureScreenshot(path))
        {
            Log.Error($"Screenshot {file} could not be saved in {folder}.");
            return;
        }
        num = taken + 1;
        Store.SetInt(StoreKeys.Screenshot, num);
        Log.Info($"Screenshot saved: {path}");
    }
}
