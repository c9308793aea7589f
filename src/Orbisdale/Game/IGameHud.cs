using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Game;

/// <summary>What the controller asks of the HUD: which screen points are its own, and where the table is drawn.</summary>
public interface IGameHud
{
    /// <summary>A point on one of the HUD's table controls (the cue control, the tip pad and their buttons).</summary>
    bool IsCueControl(Vector2 screen);

    /// <summary>A screen is open over the whole table.</summary>
    bool IsModal { get; }

    /// <summary>The pixels the table is drawn in, origin at the bottom left.</summary>
    Rect PlayPixels { get; }

    /// <summary>Drops a stroke in progress when the device changes hands.</summary>
    void CancelStrokeForHandoff();

    /// <summary>The tip key: shows or hides the tip pad, as its button does.</summary>
    void ToggleTipFromKeyboard();
}
