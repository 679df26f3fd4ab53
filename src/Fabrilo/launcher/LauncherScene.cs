/*
 * Builds the launcher scene in code and wires its parts by hand. Build puts a ShellMainUI on the
 * canvas, gives it the percentage text, bar and message box, then adds the ResUpdate that drives
 * it. From there ResUpdate runs the data update and opens the main scene.
 */
using System.Numerics;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;
using Exb.UI;

namespace Exb.Launcher;

/// <summary>The first scene: the resource updater with its progress display over the start picture.</summary>
public static class LauncherScene
{
    public const string NAME = "launcher";

    public static void Register() => Engine.Scenes.Register(NAME, Build);

    public static void Build(Fabrilo.Engine.Scene scene)
    {
        var canvas = UiFactory.CreateCanvas("LauncherUI");
        canvas.MatchMode = ScreenMatchMode.Shrink;
        var shell = canvas.Node.AddComponent<ShellMainUI>();
        // The same start picture the main scene shows, so the hand-over does not flash.
        UITemplates.Load(UIManager.PANEL_TEMPLATE_PATH + PanelID.LogoUI)?.Instantiate(canvas.Node.Transform);

        var T = Theme.Current;
        var progress = UiFactory.CreateRect(canvas.Node, "Progress");
        progress.Place(Alignment.MiddleCenter, new Vector2(0, 330), new Vector2(720, 60));
        var percent = UiFactory.CreateText(progress.Node, "txt_percent", "", T.Type.Body, T.Colors.Accent, FontWeight.Bold, Alignment.MiddleCenter);
        percent.Wrap = false;
        percent.RectTransform.Place(Alignment.TopCenter, Vector2.Zero, new Vector2(720, 36));
        var bar = UiFactory.CreateSlider(progress.Node, "sld_progress", interactive: false);
        // The text takes 36 units of height, so an offset of 46 leaves a gap of 10, and the bar
        // ends at 56 of the 60.
        bar.RectTransform.Place(Alignment.TopCenter, new Vector2(0, 46), new Vector2(720, 10));
        // Stays hidden until ResUpdate calls ShowProgress.
        progress.Node.SetActive(false);

        // Without this template mMessageBox stays null, and a failed copy quits with code 2
        // without telling the user.
        var box = UITemplates.Load(UIManager.PANEL_TEMPLATE_PATH + PanelID.MessageBox)?.Instantiate(canvas.Node.Transform);
        shell.mMessageBox = box?.GetComponent<MessageBox>();
        shell.mTxtPercent = percent;
        shell.mSldProgress = bar;
        shell.mProgressNode = progress.Node;

        var updater = canvas.Node.AddComponent<ResUpdate>();
        // ResUpdate reads this from Start onwards, not in Awake; left null, its progress calls are
        // silently skipped.
        updater.mShellUI = shell;
    }
}
