using Fabrilo.Engine;
using Fabrilo.Engine.UI;

namespace Exb.UI;

/// <summary>
/// Reports a press held on its node for half a second, once, while the button is still down. It watches the
/// pointer itself rather than taking the node's pointer events, so the node's button keeps its clicks.
/// </summary>
public class LongTouchDispatcher : Component
{
    public delegate void OnLongTouchCb(Node go);

    public const float LONG_TOUCH_SECONDS = 0.5f;
    const float CANCEL_WINDOW_SECONDS = 2f;

    /// <summary>Engine time (unscaled seconds) of the last press.</summary>
    public float mStartTime;
    public OnLongTouchCb? mLongTouchCb;
    InvokeHandle? mPending;
    bool mPressed;

    protected override void Awake() => mStartTime = Time.UnscaledTime;

    public void SetLongTouchCallback(OnLongTouchCb? cb) => mLongTouchCb = cb;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left) && PointerIsOverNode()) OnPointerDown();
        else if (mPressed && Input.GetMouseButtonUp(MouseButton.Left)) OnPointerUp();
    }

    public void OnPointerDown()
    {
        mPressed = true;
        mStartTime = Time.UnscaledTime;
        mPending?.Cancel();
        mPending = Invoke(DoLongTouch, LONG_TOUCH_SECONDS);
    }

    public void OnPointerUp()
    {
        mPressed = false;
        if (Time.UnscaledTime - mStartTime < CANCEL_WINDOW_SECONDS) mPending?.Cancel();
    }

    public void DoLongTouch() => mLongTouchCb?.Invoke(Node);

    // Leaving the screen ends the press; a half-finished one must not fire later.
    protected override void OnDisable()
    {
        mPressed = false;
        mPending?.Cancel();
    }

    protected override void OnDestroy() => mPending?.Cancel();

    bool PointerIsOverNode()
    {
        if (UiSystem.Raycast(Input.MousePosition) is not { } hit) return false;
        for (Node? n = hit.Node; n != null; n = n.Parent)
            if (n == Node) return true;
        return false;
    }
}
