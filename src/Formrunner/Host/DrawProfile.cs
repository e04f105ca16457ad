using Formrunner.Game;
namespace Formrunner.Host;

/// <summary>Profiling switches of the drawing (FORMRUNNER_PROFILE): parts left out, or waited for one by one.</summary>
public static class DrawProfile
{
    /// <summary>"finish" waits for the GPU after each part, so the probe's per-part times hold their own drawing.</summary>
    public static readonly string Profile = ProgramEnvironment.Current.Profile;
    public static readonly bool FinishParts = Profile.Contains("finish");
    public static readonly bool SkipScene = Profile.Contains("noscene");
    public static readonly bool SkipUi = Profile.Contains("noui");
    // Parts of the scene left out, to weigh each one's cost.
    public static readonly bool SkipSky = Profile.Contains("nosky");
    public static readonly bool SkipOpaque = Profile.Contains("noopaque");
    public static readonly bool SkipBlended = Profile.Contains("noblend");
    public static readonly bool SkipParticles = Profile.Contains("noparticles");
    /// <summary>"noflush": the software GL shades the whole frame at the swap, as it does unasked.</summary>
    public static readonly bool NoFlush = Profile.Contains("noflush");
}
