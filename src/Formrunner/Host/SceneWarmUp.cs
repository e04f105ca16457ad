using System.Numerics;
using Raylib_cs;
using PColor = Formrunner.Platform.Color;

namespace Formrunner.Host;

public sealed unsafe partial class SceneRenderer
{
    /// <summary>The caches this renderer draws from (a host made around it takes them).</summary>
    internal MeshCache Meshes => _meshes;
    internal TextureCache Textures => _textures;

    private static readonly Vector3 WarmEye = new(0f, 2f, 0f), WarmSpeck = WarmEye + new Vector3(0f, 0f, 3f);

    /// <summary>Steps of the warm-up, the menu's first frame using all of the first five.</summary>
    public const int FirstFrameSteps = 5;

    /// <summary>
    /// A speck of each kind the scene draws, one draw each, the likeliest in a first frame first:
    /// drawn into the back buffer (and cleared after), each makes the software GL compile that
    /// pipeline then rather than in a frame. Each sets up and leaves the frame's state as it found it.
    /// </summary>
    public IReadOnlyList<(string Name, Action Draw)> WarmUpSteps(int width, int height)
    {
        float aspect = width > 0 && height > 0 ? (float)width / height : 1f;
        return
        [
            ("opaque", () => InWarmView(aspect, () => WarmInstances(Lighting.Vertex))),
            ("vertex point-lit", () => InWarmView(aspect, () => WarmInstances(Lighting.VertexPoints))),
            ("pixel point-lit", () => InWarmView(aspect, () => WarmInstances(Lighting.Pixel))),
            ("sky", () => InWarmView(aspect, () => WarmSky(aspect, width, height))),
            ("blended", () => InWarmView(aspect, () => Blended(() => WarmInstances(Lighting.Vertex)))),
            ("particle", () => InWarmView(aspect, () => WarmSpeckOf(_particleTexture.Id))),
            ("sprite", () => InWarmView(aspect, () => WarmSpeckOf(_textures.White.Id))),
            ("blended point-lit", () => InWarmView(aspect, () => Blended(() =>
            {
                WarmInstances(Lighting.VertexPoints);
                WarmInstances(Lighting.Pixel);
            }))),
            // The programs for things more than one light reaches, opaque and blended.
            ("pixel lit by more", () => InWarmView(aspect, () =>
            {
                for (int k = 2; k <= LitShader.MaxPointLights; k++) WarmInstances(Lighting.Pixel, (1 << k) - 1);
                Blended(() =>
                {
                    for (int k = 2; k <= LitShader.MaxPointLights; k++) WarmInstances(Lighting.Pixel, (1 << k) - 1);
                });
            })),
        ];
    }

    // The 3D view set up as a frame's is, then put back as the frame's end puts it.
    private void InWarmView(float aspect, Action draw)
    {
        Rlgl.DrawRenderBatchActive();
        WarmView(aspect, out var view, out var proj);
        BeginView(view, proj);
        draw();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private static void Blended(Action draw)
    {
        Rlgl.DisableDepthMask();
        draw();
        Rlgl.EnableDepthMask();
    }

    private static void WarmView(float aspect, out Matrix4x4 view, out Matrix4x4 proj)
        => ViewProjection(WarmEye, Quaternion.Identity, 60f, aspect, 0.1f, 1000f, out view, out proj);

    private void WarmInstances(Lighting lighting, int lights = 1)
    {
        WarmView(1f, out var view, out var proj);
        Write(_instances, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(WarmSpeck), Vector4.One, Vector4.Zero, Vector4.Zero);
        UploadInstances(1);
        // The point-lit programs take their view only with a light about.
        int points = _lighting.PointCount;
        _lighting.PointCount = 1;
        _lighting.PointRanges[0] = 1f;
        _lit.SetScene(_lighting, WarmEye, view * proj);
        _lighting.PointCount = points;
        DrawInstances(_meshes.Get(Platform.Mesh.Box), 0, 1, lighting, lights);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    private void WarmSky(float aspect, int width, int height)
    {
        WarmView(aspect, out var view, out var proj);
        DrawSky(WarmEye, Quaternion.Identity, view * proj, width, height, new PColor(0.3f, 0.5f, 0.2f), view, proj);
    }

    // A small square, blended without depth writes, as the sprites and particles are.
    private static void WarmSpeckOf(uint texture)
    {
        const float s = 0.2f;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 128);
        Vertex(WarmSpeck + new Vector3(-s, -s, 0f), 0, 1);
        Vertex(WarmSpeck + new Vector3(s, -s, 0f), 1, 1);
        Vertex(WarmSpeck + new Vector3(s, s, 0f), 1, 0);
        Vertex(WarmSpeck + new Vector3(-s, s, 0f), 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
