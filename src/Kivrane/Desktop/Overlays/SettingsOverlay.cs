/*
 * Shows the host's settings as rows of controls and hands each press back to the host or its
 * settings object. Show builds the controls, fills them and only then opens the panel; Refresh
 * writes to fields that Build assigns, so it cannot run first. A change takes one path: the
 * handler alters the value, then Refresh reads everything back, so the panel holds no copy that
 * could go stale. The close button and the back key both end in Dismiss.
 */
using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// The settings panel: the reminder switch, music and effects volumes in steps of 10 %,
/// fullscreen and the way to the controls page. Every change is stored and applied at once;
/// "Close" or Escape closes it.
/// </summary>
internal sealed class SettingsOverlay(DesktopOverlays host) : Overlay(host)
{
    public const string Kind = "settings";
    public const string Title = "Settings";
    private const float LabelX = -190;
    private const float ControlX = 190;

    private Button _reminder = null!;
    private Button _fullscreen = null!;
    private Button _musicDown = null!, _musicUp = null!, _effectsDown = null!, _effectsUp = null!;
    private UIText _music = null!, _effects = null!;

    public void Show(string provider)
    {
        if (IsOpen)
        {
            Game.Log.Info("The settings are open already.");
            return;
        }
        Built();
        Refresh();
        Open();
        Host.TraceOpened(Kind, Title, provider);
    }

    protected override SceneObject Build()
    {
        var root = Kit.Root("SettingsPanel");
        var panel = Kit.Image(root, "SettingsPanelPanel", OverlayStyle.Panel, Vector2.Zero, new Vector2(820, 660)).GameObject;
        Kit.Text(panel, "SettingsTitle", Title, new Vector2(0, 256), new Vector2(700, 62), OverlayStyle.TitleSize);
        // The handlers below keep this instance, while Refresh asks the host again; both must be
        // the same object, or a press would change values the panel does not show.
        var s = Host.Settings;

        Row(panel, "SettingsReminderLabel", "Reminders", 168);
        _reminder = Kit.Button(panel, "SettingsReminder", "", new Vector2(ControlX, 168), new Vector2(230, 70), () =>
        {
            Host.SetReminder(!Host.ReminderOn());
            Refresh();
        });

        Row(panel, "SettingsMusicLabel", "Music", 88);
        (_musicDown, _music, _musicUp) = Stepper(panel, "SettingsMusic", 88, s.StepMusic);

        Row(panel, "SettingsEffectsLabel", "Sound effects", 8);
        (_effectsDown, _effects, _effectsUp) = Stepper(panel, "SettingsEffects", 8, s.StepEffects);

        Row(panel, "SettingsFullscreenLabel", "Fullscreen", -72);
        _fullscreen = Kit.Button(panel, "SettingsFullscreen", "", new Vector2(ControlX, -72), new Vector2(230, 70), () =>
        {
            s.SwitchFullscreen();
            Refresh();
        });

        Row(panel, "SettingsControlsLabel", "Controls", -152);
        Kit.Button(panel, "SettingsControls", "Change", new Vector2(ControlX, -152), new Vector2(230, 70), Host.ShowControls);

        Kit.Button(panel, "SettingsClose", "Close", new Vector2(0, -254), new Vector2(260, 80), Dismiss);
        return root;
    }

    private void Row(SceneObject panel, string name, string label, float y) =>
        Kit.Text(panel, name, label, new Vector2(LabelX, y), new Vector2(330, 60), 32, TextAlign.Left);

    /// <summary>
    /// The offset of 112 is half a button (48) plus half the value's box (64), so the three touch
    /// without overlapping: down spans 30 to 126, the value 126 to 254, up 254 to 350. Changing one
    /// width means changing the offset too.
    /// </summary>
    private (Button Down, UIText Value, Button Up) Stepper(SceneObject panel, string name, float y, Action<int> step)
    {
        var down = Kit.Button(panel, name + "Down", "−", new Vector2(ControlX - 112, y), new Vector2(96, 70), () => { step(-1); Refresh(); }, fontSize: 40);
        var value = Kit.Text(panel, name + "Value", "", new Vector2(ControlX, y), new Vector2(128, 60), 32);
        var up = Kit.Button(panel, name + "Up", "+", new Vector2(ControlX + 112, y), new Vector2(96, 70), () => { step(1); Refresh(); }, fontSize: 40);
        return (down, value, up);
    }

    private void Refresh()
    {
        var s = Host.Settings;
        // Comes before the reads below, so that a fullscreen change made outside the panel is
        // already in s.Fullscreen when the switch is drawn.
        s.TakeWindowState();
        Switch(_reminder, Host.ReminderOn());
        Switch(_fullscreen, s.Fullscreen);
        _music.Text = $"{s.Music} %";
        _effects.Text = $"{s.Effects} %";
        // Each button goes dead only at its own limit. A stored 95 leaves "+" usable: the step
        // clamps 105 to 100, and the next Refresh disables it.
        Enable(_musicDown, s.Music > 0);
        Enable(_musicUp, s.Music < 100);
        Enable(_effectsDown, s.Effects > 0);
        Enable(_effectsUp, s.Effects < 100);
    }

    /// <summary>A switch reads as bright ice when on and as the duller second button when off.</summary>
    private static void Switch(Button b, bool on)
    {
        b.Label.Text = on ? "On" : "Off";
        b.Image.Color = on ? Color.White : OverlayStyle.SecondaryTint;
    }

    private static void Enable(Button b, bool on) => b.Object.GetComponent<UIButton>()!.Interactable = on;

    private void Dismiss()
    {
        // Keeps a repeated call from tracing a second answer for one opening.
        if (!IsOpen) return;
        Close();
        Host.TraceAnswer(Kind, "closed");
    }

    public override void HandleKeys(InputState input)
    {
        if (Back(input)) Dismiss();
    }
}
