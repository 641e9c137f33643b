using Hazelpop.Game.Art;
using Hazelpop.Platform;

namespace Hazelpop.Game.App;

/// <summary>The colour-blind symbols setting for a settings panel, in the way of the sound setting: when enabled it
/// loads "ColorBlindSymbols" (off when absent) into its toggles; bind their change events to <see cref="SetColorBlindSymbols"/>.</summary>
public class ColorBlindSetting : Behaviour
{
    public CustomToggle? CustomSymbolToggle;
    public UIToggle? SymbolToggle;

    public override void OnEnable()
    {
        bool on = GameArt.LoadColorBlindSymbols(Engine.Prefs);
        if (SymbolToggle.IsAlive()) SymbolToggle!.IsOn = on;
        if (CustomSymbolToggle.IsAlive()) CustomSymbolToggle!.SetToggle(on);
    }

    /// <summary>The toggles' change action: shows or hides the symbols and stores the choice.</summary>
    public void SetColorBlindSymbols(bool on)
    {
        if (on != GameArt.ColorBlindSymbols) Services.Local.HouseAdTips.SymbolsChosen = true;
        GameArt.StoreColorBlindSymbols(Engine.Prefs, on);
    }
}
