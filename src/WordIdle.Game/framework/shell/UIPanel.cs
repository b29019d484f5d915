using Sarn.Kett.UI;
using WordIdle.Engine;

/// <summary>Base of every managed panel: its canvas decides whether it is drawn.</summary>
public abstract class UIPanel : Component
{
    public Canvas? canvas;
    protected UIManager? UIManager;

    public virtual void Initialize()
    {
        UIManager = Sarn.Kett.UI.UIManager.Instance;
        canvas = GetComponent<Canvas>();
    }

    public bool IsCanvasEnable => canvas is not null && canvas.Enabled;

    public void SetCanvasEnable(bool value)
    {
        if (canvas is not null) canvas.Enabled = value;
    }
}
