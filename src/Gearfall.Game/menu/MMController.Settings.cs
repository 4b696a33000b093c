using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

// The settings panel and the render resolution.
public partial class MMController
{
    /// <summary>The height the menu draws the scene at.</summary>
    public const int MenuRenderHeight = 576;

    public GameObject? SettingsPanel;
    public Button? lowQ, highQ;

    /// <summary>
    /// Draws the scene at <paramref name="newHeight"/> pixels, as wide as the window's aspect ratio asks, scaled
    /// up to the window. The window keeps its own size and mode: asking the desktop for full screen would take
    /// the player's screen away.
    /// </summary>
    public static void SetScreenResolution(World world, int newHeight)
    {
        var screen = world.Screen;
        if (newHeight <= 0 || screen.Width <= 0 || screen.Height <= 0)
        {
            world.Log.Warning($"Render resolution not changed: height {newHeight} for a {screen.Width} x {screen.Height} window.");
            return;
        }
        float ratio = (float)screen.Width / screen.Height;
        int width = (int)(ratio * newHeight);
        world.Log.Info(new Vector2(width, newHeight).ToString("G", CultureInfo.InvariantCulture));
        screen.SetResolution(width, newHeight, screen.FullScreen);
    }

    /// <summary>The settings button (and the panel's close button): opens or closes the panel.</summary>
    public void Settings()
    {
        var tween = SettingsPanel?.GetComponent<OpenCloseTween>();
        bool opening = tween != null ? !tween.IsOpen : SettingsPanel != null && !SettingsPanel.activeSelf;
        // The panel shows the stored choice, not whichever button the scene was built with: after a restart
        // with low quality chosen, the panel would otherwise claim high.
        if (opening) ShowGraphics(Store.GetInt(StoreKeys.Graphics, 1));
        if (tween != null) tween.Toggle();
        else SettingsPanel?.SetActive(opening);
        Log.Info("yahan");
    }

    public void LowQ()
    {
        Store.SetInt(StoreKeys.Graphics, 0);
        ShowGraphics(0);
    }

    public void HighQ()
    {
        Store.SetInt(StoreKeys.Graphics, 1);
        ShowGraphics(1);
    }

    /// <summary>The chosen quality's button is the one that cannot be pressed; any value but 0 is high.</summary>
    private void ShowGraphics(int graphics)
    {
        if (lowQ != null) lowQ.interactable = graphics != 0;
        if (highQ != null) highQ.interactable = graphics == 0;
    }
}
