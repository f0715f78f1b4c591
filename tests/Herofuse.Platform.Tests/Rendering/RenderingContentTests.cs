/*
 * Writes a material, a vibration pattern and an object template as JSON into a content folder,
 * then loads them through Platform.Content and instantiates the template. The assertions follow
 * each value from its JSON property to the typed member, and each "@" reference to the loaded
 * asset. Content has to be attached to the host's engine before the first load.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Tests.Content;

namespace Herofuse.Platform.Tests.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// this test goes through static members such as Camera.Main and Haptics.Device.
/// </summary>
[Collection("content")]
public class RenderingContentTests
{
    [Fact]
    public void Materials_patterns_and_render_components_load_from_content()
    {
        using var folder = new ContentFolder()
            .With("materials/blade", """
                { "type": "Material", "Name": "blade", "Shader": "additive", "Color": "#FF000080", "Emission": [0.5, 0.5, 0.5, 1],
                  "Colors": [ { "Name": "Color_AF2E1BB", "Value": "#00FF00" } ] }
                """)
            .With("haptics/hit", """{ "type": "VibrationPattern", "Name": "hit", "Durations": [40, 20], "Strengths": [1, 0.5] }""")
            .With("templates/saber", """
                { "name": "Saber", "tag": "MainCamera", "components": [
                    { "type": "MeshFilter" },
                    { "type": "MeshRenderer", "materials": ["@materials/blade"], "CastShadows": false },
                    { "type": "Camera", "Orthographic": true, "OrthographicSize": 3, "SkyGradient": true, "SkyTop": "#102030" },
                    { "type": "Light", "Intensity": 2, "Shadows": "Hard" },
                    { "type": "ParticleSystem", "enabled": false, "StartLifetime": [0.2, 0.4], "Shape": "Edge", "ShapeEdgeTo": [0, 1, 0],
                      "Bursts": [ { "Time": 0, "Count": 5 } ], "ColorOverLifetime": ["#FFFFFF", "#FFFFFF00"], "SimulationSpace": "World" },
                    { "type": "VibrationPlayer", "Patterns": ["@haptics/hit"] } ] }
                """);
        var host = new HeadlessHost();
        var content = Platform.Content.Attach(host.Engine, folder.Root);

        var blade = content.Load<Material>("materials/blade");
        Assert.True(blade.IsTransparent && blade.IsAdditive);
        // A colour written without alpha digits loads as opaque, so #00FF00 equals Color.Green.
        Assert.Equal(Color.Green, blade.GetColor("Color_AF2E1BB"));
        // The last two digits of #FF000080 are the alpha: hex 80 is 128, about 0.502.
        Assert.Equal(128 / 255f, blade.Color.A, 4);

        var saber = SceneObject.Instantiate(content.LoadTemplate("templates/saber"));
        var r = saber.GetComponent<MeshRenderer>()!;
        // The reference in the template resolves to the very instance that Load returned above,
        // not to a second copy.
        Assert.Same(blade, r.Material);
        Assert.False(r.CastShadows);
        Assert.Same(r, MeshRenderer.Active[0]);
        Assert.Same(saber.GetComponent<Camera>(), Camera.Main);
        Assert.Equal(3f, Camera.Main!.OrthographicSize);
        Assert.Equal(LightShadows.Hard, Light.Main!.Shadows);

        var ps = saber.GetComponent<ParticleSystem>()!;
        Assert.False(ps.Enabled);
        // A component that the template disables must not be registered for rendering, although
        // its settings below are still loaded.
        Assert.Equal(0, RenderWorld.Current.ParticleSystems.Count);
        // A two-element array becomes the minimum and maximum of the range.
        Assert.Equal(new FloatRange(0.2f, 0.4f), ps.StartLifetime);
        Assert.Equal(ParticleShape.Edge, ps.Shape);
        Assert.Equal(new Vector3(0, 1, 0), ps.ShapeEdgeTo);

        var device = new RecordingHapticsDevice();
        Haptics.Device = device;
        Assert.True(saber.GetComponent<VibrationPlayer>()!.Play(0));
        // The pattern's durations add up: 40 + 20 = 60 ms.
        Assert.Equal(60, device.Last!.TotalMilliseconds);
        // The device is static, so it is cleared to keep later tests from vibrating into this
        // recorder.
        Haptics.Device = null;
    }
}
