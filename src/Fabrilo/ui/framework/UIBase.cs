using System.Collections;
using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// Base of every panel. A panel is shown while its own node is active; panels override Show and Hide to
/// prepare and tidy their content. Buttons of the panel's template call <see cref="OnClick"/> with their node name.
/// </summary>
public class UIBase : Component
{
    public delegate void OnNoParamCb();
    public delegate void OnParamStringCb(string name);
    public delegate void OnParamIntegerCb(int id);
    public delegate void OnParamColorCb(Color col);
    public delegate void OnParamBooleanCb(bool enable);

    public virtual bool IsShown() => Node.ActiveSelf;

    public virtual void Show() => Node.SetActive(true);

    public virtual void Hide() => Node.SetActive(false);

    /// <summary>Asks the panel manager to destroy this panel.</summary>
    public virtual void Close() => UIManager.GetUIManager()?.unloadUI(this);

    public virtual void SetPrevious(PanelID wnd, string param) => UIManager.GetUIManager()?.SavePrevious(wnd, param);

    public virtual void SetPrevious(PanelID wnd, Texture2D tex) => UIManager.GetUIManager()?.SavePrevious(wnd, tex);

    /// <summary>Goes back through the manager's stack, then destroys this panel.</summary>
    public virtual void Previous(bool isOpenPrevious)
    {
        var mgr = UIManager.GetUIManager();
        if (mgr == null) return;
        mgr.Previous(isOpenPrevious);
        mgr.unloadUI(this);
    }

    /// <summary>The back key's step inside the panel (a page back); false when it has none and the panel itself is next.</summary>
    public virtual bool OnBack() => false;

    /// <summary>A button of the panel was pressed; <paramref name="name"/> is the button node's name.</summary>
    public virtual void OnClick(string name) { }

    /// <summary>
    /// Runs <paramref name="action"/> on the next frame. Platform callbacks may arrive on any thread, and a
    /// frame task can only be started from the main thread on an active panel, so other callers go through the
    /// main-thread queue; either way the action is dropped if the panel is destroyed first.
    /// </summary>
    public void InvokeOnMainThread(Action action)
    {
        if (MainThread.IsMainThread && !IsDestroyed && Node.ActiveInHierarchy)
        {
            StartTask(RunNextFrame(action));
            return;
        }
        MainThread.Post(() =>
        {
            if (!IsDestroyed) action();
        });
    }

    static IEnumerator RunNextFrame(Action action)
    {
        yield return null;
        action();
    }
}

/// <summary>A panel opened for one named thing (the members page for one organisation).</summary>
public interface IShowWithName
{
    void Show(string name);
}
