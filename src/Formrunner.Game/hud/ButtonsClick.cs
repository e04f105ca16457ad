/*
 * Holds what the four morph buttons are drawn from: an image list for each button, colour sets for
 * the active and inactive looks, the animal icons, and a form number for buttons 1 to 3.
 * LevelManager keeps a reference to this component beside its own three form numbers, the same
 * three that Set_Buttons takes. The bots read the icon list as well, to tell which form a button
 * offers.
 */
#pragma warning disable CS0414 // the click and deal operations use these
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
    /// <summary>
    /// The position in this list is the form number: Bot.ReadButtons turns a button's sprite back
    /// into a form with IndexOf. Reordering the icons would make the bots pick wrong forms, and a
    /// sprite missing from the list reads as -1, which BestButton skips.
    /// </summary>
    public List<Sprite> Animals_Icons = new();
    public Animator Buttons_Parent = null!;
    /// <summary>
    /// Button 0 has no such number, because ReadButtons takes it to be Roster.Human whatever its
    /// icon.
    /// </summary>
    private int Button_1_Animal = 0;
    private int Button_2_Animal = 0;
    private int Button_3_Animal = 0;

    public void Click_Button_0() { }

    public void Click_Button_1() { }

    public void Click_Button_2() { }

    public void Click_Button_3() { }

    public void Color_Active(List<UiImage> images) { }

    public void Color_Inactive(List<UiImage> images) { }

    public void Set_Buttons(int animal1, int animal2, int animal3) { }

    public void TransferData(UiImage image, int animal) { }

    public void Disable_Button_0() { }

    public void Disable_Button_1() { }

    public void Disable_Button_2() { }

    public void Disable_Button_3() { }

    public void Enable_Button_0() { }

    public void Enable_Button_1() { }

    public void Enable_Button_2() { }

    public void Enable_Button_3() { }

    public void Restrain_Non_Climbers() { }

    public void Restrain_Non_Destroyes() { }

    public void Restrain_Non_Escapers() { }

    public void Restrain_Non_Flyers() { }

    public void Restrain_Non_GateOpeners() { }

    public void Restrain_Non_FireStoppers() { }

    public void Reset_Restrain() { }
}
