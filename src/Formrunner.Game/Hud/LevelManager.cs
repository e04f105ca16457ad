using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>On a level's root: the level's three animal forms, dealt to the buttons at the start.</summary>
public sealed class LevelManager : Component
{
    public int Animal1;
    public int Animal2;
    public int Animal3;
    private ButtonsClick buttonsClick = null!;
    public EnemyMetamorph enemyMetamorph = null!;

    /// <summary>The order drawn at the start (0..5), for tools that report it.</summary>
    public int DealtOrder { get; private set; }

    protected override void OnStart()
    {
        var rig = World.FindWithTag(Vocabulary.Tags.MainCamera)!;
        buttonsClick = rig.Get<ButtonsClick>()!;
        enemyMetamorph = rig.GetChild(1).Get<EnemyMetamorph>()!;

        int r = World.Random.Range(0, 6);
        DealtOrder = r;
        switch (r)
        {
            case 0: buttonsClick.Set_Buttons(Animal1, Animal2, Animal3); break;
            case 1: buttonsClick.Set_Buttons(Animal1, Animal3, Animal2); break;
            case 2: buttonsClick.Set_Buttons(Animal2, Animal1, Animal3); break;
            case 3: buttonsClick.Set_Buttons(Animal2, Animal3, Animal1); break;
            case 4: buttonsClick.Set_Buttons(Animal3, Animal1, Animal2); break;
            default: buttonsClick.Set_Buttons(Animal3, Animal2, Animal1); break;
        }
    }
}
