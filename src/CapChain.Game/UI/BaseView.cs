using CapChain.Game.Core;

namespace CapChain.Game.UI;

/// <summary>
/// Opens the full-screen overlays from templates loaded by path, each made fresh through the wiring so
/// its references are filled, and closes them with the shared animation. It knows which screens are open,
/// so a back key can act on the one on top.
/// </summary>
public sealed class BaseView : Behaviour
{
    // A screen's template is loaded by the name of its view, from the screens' folder.
    private const string Screens = "Screens/";
    public const string DefeatViewPath = Screens + nameof(DefeatView);
    public const string VictoryViewPath = Screens + nameof(VictoryView);
    public const string PopUpViewPath = Screens + nameof(PopUpView);
    public const string SettingsViewPath = Screens + nameof(SettingsView);

    public static Template? DefeatView;
    public static Template? VictoryView;
    public static Template? PopUpView;
    public static Template? SettingsView;

    [Inject] private Container container = null!;

    // Roots of the open screens, oldest first; a screen leaves as its closing starts.
    private readonly List<GameObject> openScreens = new();
    private readonly List<Focusable> closing = new();

    /// <summary>The camera that renders the screens.</summary>
    public Camera? UICamera;

    protected override void Awake()
    {
        DefeatView = Application.Resources.Load<Template>(DefeatViewPath);
        VictoryView = Application.Resources.Load<Template>(VictoryViewPath);
        PopUpView = Application.Resources.Load<Template>(PopUpViewPath);
        SettingsView = Application.Resources.Load<Template>(SettingsViewPath);
    }

    /// <summary>Opens a new screen of the type and returns its root, or null for a type without template.</summary>
    public GameObject? OpenScreen(ScreenType screenType)
    {
        var template = screenType switch
        {
            ScreenType.Victory => VictoryView,
            ScreenType.Defeat => DefeatView,
            ScreenType.PopUp => PopUpView,
            ScreenType.Settings => SettingsView,
            _ => null,
        };
        if (template is null)
        {
            Application.Log.Error($"No screen template for {screenType}");
            return null;
        }

        var root = container.Instantiate(template);
        if (root.GetComponent<Canvas>() is { } canvas) canvas.RenderCamera = UICamera;
        if (ChildSlots.Screen(root) is { } screen) UIAnimatorController.OpenScreen(screen);
        openScreens.Add(root);
        return root;
    }

    public void CloseScreen(GameObject screen, GameObject canvas)
    {
        openScreens.Remove(canvas);
        // Keys reach what lies under a screen as soon as it starts to go.
        canvas.GetComponentsInChildren(closing);
        foreach (var focusable in closing) focusable.Enabled = false;
        closing.Clear();
        UIAnimatorController.CloseScreen(screen, canvas);
    }

    /// <summary>The root of the open screen on top (the last opened that is not closing), or null.</summary>
    public GameObject? TopScreen
    {
        get
        {
            openScreens.RemoveAll(static root => root.IsDestroyed || root.IsDestroyPending);
            return openScreens.Count > 0 ? openScreens[^1] : null;
        }
    }
}
