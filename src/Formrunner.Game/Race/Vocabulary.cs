namespace Formrunner.Game;

/// <summary>
/// Every string the game and its authored scene and levels must agree on. Comparisons are
/// exact and case-sensitive; odd spellings are what the content carries, so keep them.
/// </summary>
public static class Vocabulary
{
    /// <summary>Tags of scene objects.</summary>
    public static class Tags
    {
        public const string Player = "Player";
        public const string Enemy = "Enemy";
        public const string Coins = "Coins";
        public const string EnemyMorpher = "EnemyMorpher";
        public const string Water = "Water";
        public const string Wall = "Wall";
        public const string Climable_Wall = "Climable_Wall";
        public const string MainCamera = "MainCamera";
        public const string PlayerFinishTransform = "PlayerFinishTransform";
        public const string EnemyFinishTransform = "EnemyFinishTransform";
    }

    /// <summary>Names of the trigger volumes a runner reacts to.</summary>
    public static class Volumes
    {
        public const string Reset_Collider = "Reset_Collider";
        public const string RemoveGateRestrain = "RemoveGateRestrain";
        public const string Climbing_Collider = "Climbing_Collider";
        public const string Grab_Collider = "Grab_Collider";
        public const string Flying_Collider = "Flying_Collider";
        public const string Lava_Collider = "Lava_Collider";
        public const string RestrainCollider = "RestrainCollider";
        public const string Ice_Zone = "Ice_Zone";
        public const string Destroying_Collider = "Destroying_Collider";
        public const string Destroy_Object = "Destroy_Object";
        public const string unDestroying_Collider = "unDestroying_Collider";
        public const string Escaping_Collider = "Escaping_Collider";
        public const string Camera_Down = "Camera_Down";
        public const string Camera_Up = "Camera_Up";
        public const string OpenGate_Collider = "OpenGate_Collider";
    }

    /// <summary>Animation state machine parameters.</summary>
    public static class Params
    {
        // the form's
        public const string Speed = "Speed";
        public const string Sliding = "Sliding";
        public const string Swimming = "Swimming";
        public const string Climbing = "Climbing";
        public const string Grab = "Grab";
        public const string Attack = "Attack";
        public const string unAttack = "unAttack";
        public const string FireDown = "FireDown";
        public const string opengate = "opengate";
        // the runner on its podium
        public const string Win = "Win";
        public const string Defeat = "Defeat";
        public const string RandomWinDance = "RandomWinDance";
        // the camera child's
        public const string entry = "entry";
        public const string zoomin = "zoomin";
        public const string zoomout = "zoomout";
        public const string godown = "godown";
        public const string goup = "goup";
        // UI panels, the buttons' panel and the progress icon
        public const string go = "go";
        /// <summary>A morph button's tap.</summary>
        public const string click = "click";
        /// <summary>The results coin counter's win.</summary>
        public const string win = "win";
        /// <summary>The tap cursor's finger-down bool.</summary>
        public const string Click = "Click";
    }

    /// <summary>Material colour properties.</summary>
    public static class MaterialProps
    {
        public const string ColorDim = "_ColorDim";
    }

    /// <summary>Settings store keys (persistent integers).</summary>
    public static class Keys
    {
        public const string Level = "Level";
        public const string Coins = "Coins";
    }

    /// <summary>Level assets and scenes.</summary>
    public static class Paths
    {
        /// <summary>Followed by the level number in decimal.</summary>
        public const string LevelPrefix = "Levels/Level_";
        public const int MainScene = 0;
    }

    /// <summary>Names of the analytics progression events.</summary>
    public static class Analytics
    {
        /// <summary>Followed by the level number in decimal.</summary>
        public const string LevelPrefix = "Level ";
        public const string LevelProgress = "Level_Progress";
    }

    /// <summary>Debug log texts; no player sees them.</summary>
    public static class LogTexts
    {
        public const string ResumeSpeed = "Resume Speed";
        public const string No = "no";
        public const string StopEscaping = "Stop Escaping!!!!!!!!!";
        /// <summary>Followed by the animal index.</summary>
        public const string EnemyMorphToAnimal = "Enemy Morph to Animal: ";
        public const string NormalMorphPosition = "Normal Morph position";
        public const string SwimmingMorphPosition = "Swimming Morph position";
        public const string NearWallMorphPosition = "Near Wall Morph position";
        /// <summary>The swimming form already stands at its height.</summary>
        public const string SwimAlreadyPlaced = "Ma3emelna Walo";
        /// <summary>The swimming form was moved to its height.</summary>
        public const string SwimPlacedOnY = "Sekssefna 3la position d Y";
        /// <summary>The lead passes to the player.</summary>
        public const string LeadToPlayer = "Dawebeltoooo";
        /// <summary>The lead passes to the opponent.</summary>
        public const string LeadToEnemy = "Dawebelniiiiii";
        public const string PlayerWinCrown = "Player Win Crown Dakhala";
        public const string EnemyWinCrown = "Enemy Win Crown Dakhala";
        public const string Ipad = "ipad";
        public const string IphoneX = "iphone x";
        public const string PopulateStarted = "Populate started";
        /// <summary>Followed by the slot's name.</summary>
        public const string FindNormalOf = "Find normal of ";
        /// <summary>Logged as a warning.</summary>
        public const string NoSurfaceWarning = "Can't find a surface, please increse the raycast length.";
        /// <summary>Prefix + template name + <see cref="CreateHandOnSlot"/> + slot name + <see cref="CloseParen"/>.</summary>
        public const string CreateHandPrefix = "Create hand (";
        public const string CreateHandOnSlot = ") on slot (";
        /// <summary>Prefix + slot name + <see cref="CloseParen"/>.</summary>
        public const string SurfaceNotFoundPrefix = "Surface didn't found for slot (";
        public const string CloseParen = ")";
    }
}
