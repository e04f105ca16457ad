using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The four morph buttons: taps, the active highlight, the forms dealt to buttons 1-3, and the ability locks.</summary>
public sealed class ButtonsClick : Component
{
    public List<UiImage> Button0_Elements = new();
    public List<UiImage> Button1_Elements = new();
    public List<UiImage> Button2_Elements = new();
    public List<UiImage> Button3_Elements = new();
    // Internal, not private: the scene authors it.
    internal Color32 ActiveColor;
    public Color32 ActiveColor_Dark;
    public Color32 ActiveColor_bg;
    public Color32 InactiveColor;
    public Color32 InactiveColor_Dark;
    public Color32 InactiveColor_bg;
    public List<Sprite> Animals_Icons = new();
    public Animator Buttons_Parent = null!;
    private int Button_1_Animal = 0;
    private int Button_2_Animal = 0;
    private int Button_3_Animal = 0;

    // Image roles within a button's list.
    private const int Base = 0, Icon = 1, Face = 2, Shade = 3, LockOverlay = 4, ActiveMark = 5;

    private MetamorphManager? _metamorph;

    // The lock rules and unlocks run every frame of a race: the controls and ability flags they
    // touch are looked up once per overlay and per button object, not per call.
    private readonly UiImage?[] _overlayOf = new UiImage?[4];
    private readonly UiButton?[] _controlOf = new UiButton?[4];
    private readonly SceneObject?[] _featuresHolder = new SceneObject?[4];
    private readonly ButtonAnimalFeatures?[] _featuresOf = new ButtonAnimalFeatures?[4];

    /// <summary>The animal index each button asks for (0 for button 0).</summary>
    public int AnimalOf(int button) => button switch
    {
        1 => Button_1_Animal,
        2 => Button_2_Animal,
        3 => Button_3_Animal,
        _ => 0,
    };

    // Also looked up on first use: the level's set-up may deal the forms before this component starts.
    private MetamorphManager Metamorph => _metamorph ??= Get<MetamorphManager>()!;

    protected override void OnStart() => _metamorph ??= Get<MetamorphManager>();

    public void Click_Button_0() => Click(0, 0);

    public void Click_Button_1() => Click(1, Button_1_Animal);

    public void Click_Button_2() => Click(2, Button_2_Animal);

    public void Click_Button_3() => Click(3, Button_3_Animal);

    private void Click(int button, int animal)
    {
        AudioManager.Instance.Play_SFX_Pops();
        Metamorph._Morph(animal);
        // The highlight moves to the tapped button whether or not the morph was accepted.
        Elements(button)[Base].Owner.GetInParent<Animator>()?.SetTrigger(Vocabulary.Params.click);
        for (int n = 0; n < 4; n++)
        {
            if (n == button) Color_Active(Elements(n));
            else Color_Inactive(Elements(n));
        }
    }

    public void Color_Active(List<UiImage> images)
        => Paint(images, ActiveColor_bg, true, ActiveColor, ActiveColor_Dark);

    public void Color_Inactive(List<UiImage> images)
        => Paint(images, InactiveColor_bg, false, InactiveColor, InactiveColor_Dark);

    private static void Paint(List<UiImage> images, Color32 bg, bool gradient, Color32 face, Color32 shade)
    {
        images[Base].Color = bg.ToColor();
        var effect = images[Icon].Owner.Get<GradientEffect>();
        if (effect != null) effect.Enabled = gradient;
        images[Face].Color = face.ToColor();
        images[Shade].Color = shade.ToColor();
        // The highlight is a frame too, not only a colour.
        if (images.Count > ActiveMark) images[ActiveMark].Owner.SetActive(gradient);
    }

    public void Set_Buttons(int animal1, int animal2, int animal3)
    {
        if (Buttons_Parent.Owner.ActiveSelf) Buttons_Parent.SetTrigger(Vocabulary.Params.go);
        Button_1_Animal = animal1;
        Button_2_Animal = animal2;
        Button_3_Animal = animal3;
        Button1_Elements[Icon].Sprite = Animals_Icons[animal1];
        Button2_Elements[Icon].Sprite = Animals_Icons[animal2];
        Button3_Elements[Icon].Sprite = Animals_Icons[animal3];
        TransferData(Button1_Elements[Icon], animal1);
        TransferData(Button2_Elements[Icon], animal2);
        TransferData(Button3_Elements[Icon], animal3);
    }

    public void TransferData(UiImage image, int animal)
    {
        var to = image.Owner.Parent!.Get<ButtonAnimalFeatures>()!;
        var from = Metamorph.Animals[animal].Get<ButtonAnimalFeatures>()!;
        to.canFly = from.canFly;
        to.canClimb = from.canClimb;
        to.canEscape = from.canEscape;
        to.canDestroy = from.canDestroy;
        // The gate flag stays the one authored on the button, whichever form it carries.
        to.canStopFire = from.canStopFire;
    }

    public void Disable_Button_0() => SetLocked(0, true);

    public void Disable_Button_1() => SetLocked(1, true);

    public void Disable_Button_2() => SetLocked(2, true);

    public void Disable_Button_3() => SetLocked(3, true);

    public void Enable_Button_0() => SetLocked(0, false);

    public void Enable_Button_1() => SetLocked(1, false);

    public void Enable_Button_2() => SetLocked(2, false);

    public void Enable_Button_3() => SetLocked(3, false);

    private void SetLocked(int button, bool locked)
    {
        if (MainManager._PlayerWin) return;
        var overlay = Elements(button)[LockOverlay];
        if (overlay == null || !overlay.Exists) return;
        var control = ControlOf(button, overlay);
        if (control != null) control.Interactable = !locked;
        overlay.Owner.SetActive(locked);
    }

    private UiButton? ControlOf(int button, UiImage overlay)
    {
        var c = _controlOf[button];
        if (_overlayOf[button] != overlay || c == null || !c.Exists)
        {
            _overlayOf[button] = overlay;
            _controlOf[button] = c = overlay.Owner.GetInParent<UiButton>();
        }
        return c;
    }

    public void Restrain_Non_Climbers()
    {
        for (int n = 0; n < 4; n++) if (!FeaturesOf(n).canClimb) Disable(n);
    }

    public void Restrain_Non_Destroyes()
    {
        for (int n = 0; n < 4; n++) if (!FeaturesOf(n).canDestroy) Disable(n);
    }

    public void Restrain_Non_Escapers()
    {
        for (int n = 0; n < 4; n++) if (!FeaturesOf(n).canEscape) Disable(n);
    }

    public void Restrain_Non_Flyers()
    {
        for (int n = 0; n < 4; n++) if (!FeaturesOf(n).canFly) Disable(n);
    }

    public void Restrain_Non_GateOpeners()
    {
        for (int n = 0; n < 4; n++) if (!FeaturesOf(n).canOpenGate) Disable(n);
    }

    public void Restrain_Non_FireStoppers()
    {
        for (int n = 0; n < 4; n++) if (!FeaturesOf(n).canStopFire) Disable(n);
    }

    public void Reset_Restrain()
    {
        if (CameraFollow.gameover) return;
        Enable_Button_0();
        Enable_Button_1();
        Enable_Button_2();
        Enable_Button_3();
    }

    private void Disable(int button)
    {
        switch (button)
        {
            case 0: Disable_Button_0(); break;
            case 1: Disable_Button_1(); break;
            case 2: Disable_Button_2(); break;
            default: Disable_Button_3(); break;
        }
    }

    /// <summary>The flags the lock rules read: on the button's own object, the parent of its base image.</summary>
    private ButtonAnimalFeatures FeaturesOf(int button)
    {
        var holder = Elements(button)[Base].Owner.Parent!;
        var f = _featuresOf[button];
        if (_featuresHolder[button] != holder || f == null || f.IsDestroyed)
        {
            _featuresHolder[button] = holder;
            _featuresOf[button] = f = holder.Get<ButtonAnimalFeatures>()!;
        }
        return f;
    }

    private List<UiImage> Elements(int button) => button switch
    {
        0 => Button0_Elements,
        1 => Button1_Elements,
        2 => Button2_Elements,
        _ => Button3_Elements,
    };
}
