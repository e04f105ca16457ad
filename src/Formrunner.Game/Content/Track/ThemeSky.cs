using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>
/// Gives the view a level's weather: the camera's background (the horizon, the fog and, deepened,
/// the zenith) and the sun's colour and strength. Laid with the track, so each level brings its own.
/// </summary>
public sealed class ThemeSky : Component
{
    public Theme Theme;

    public readonly record struct Look(Color Horizon, Color Sun, float SunIntensity);

    public static Look Of(Theme theme) => theme switch
    {
        Theme.Snow => new(Color.FromHex("#D4E2F0"), Color.FromHex("#F2F6FF"), 1.0f),
        Theme.Desert => new(Color.FromHex("#F3D9A8"), Color.FromHex("#FFE8C0"), 1.15f),
        Theme.Volcano => new(Color.FromHex("#7A3A2A"), Color.FromHex("#FFB080"), 0.75f),
        Theme.Night => new(Color.FromHex("#1C2A4E"), Color.FromHex("#A8B8FF"), 0.55f),
        Theme.Cave => new(Color.FromHex("#2E2622"), Color.FromHex("#FFD2A0"), 0.6f),
        _ => new(new Color(0.55f, 0.78f, 0.95f), Color.White, 1f),
    };

    protected override void OnStart()
    {
        var look = Of(Theme);
        var rendering = World.Rendering;
        var cam = rendering.MainCamera;
        if (cam != null)
        {
            cam.Background = look.Horizon;
            cam.Ground = Scenery.GroundOf(Theme);
        }
        var lights = rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            if (lights[i].Kind != LightKind.Directional) continue;
            lights[i].Color = look.Sun;
            lights[i].Intensity = look.SunIntensity;
        }
    }
}
