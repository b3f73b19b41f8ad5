/*
 * Checks scene lighting by loading small scenes into the shared window, taking a screenshot and
 * comparing pixels with levels worked out from the ambient light and the lights' intensities.
 * Faces stand square to the camera so that the expected level is simple to compute, and PixelAt
 * finds the pixel for a world point away from the centre. Two plain facts check how a lamp count
 * is matched to a shader slot, without loading a scene.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class LightingTests(WindowFixture window) : IDisposable
{
    // A white face square to the camera under ambient 0.15 alone shows 0.15 x 255.
    private const int AmbientOnly = 38;

    private readonly ShotFolder _shots = new();

    /// <summary>
    /// The lamp out of reach is the strongest row, yet must add nothing: its range of 1.5 ends
    /// short of the face 2 away. Negative rows must not darken the face below the ambient level
    /// either.
    /// </summary>
    public static TheoryData<string, LightKind, float, float, float, bool> Lights => new()
    {
        // name, kind, intensity, range, distance of a point light in front of the face, lights it up
        { "sun", LightKind.Directional, 1f, 10f, 0f, true },
        { "dark sun", LightKind.Directional, 0f, 10f, 0f, false },
        { "negative sun", LightKind.Directional, -1f, 10f, 0f, false },
        { "lamp in reach", LightKind.Point, 1f, 10f, 2f, true },
        { "lamp switched off", LightKind.Point, 0f, 10f, 2f, false },
        { "negative lamp", LightKind.Point, -2f, 10f, 2f, false },
        { "lamp out of reach", LightKind.Point, 3f, 1.5f, 2f, false },
    };

    [WindowTheory]
    [MemberData(nameof(Lights))]
    public void A_light_adds_to_the_ambient_only_with_positive_intensity_and_within_range(string name, LightKind kind, float intensity, float range, float distance, bool lights)
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.White, Vector3.Zero, faceOn: true);
            var go = s.CreateObject(name);

            // The cube's front face is at z = -0.75, facing the camera.
            go.Transform.Position = new Vector3(0, 0, -0.75f - distance);
            go.Transform.Rotation = Transform.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            var light = go.AddComponent<Light>();
            light.Kind = kind;
            light.Intensity = intensity;
            light.Range = range;
        });
        var centre = window.Screenshot(_shots.File("light.png"))[WindowFixture.Width / 2, WindowFixture.Height / 2];
        if (lights)
        {
            // A floor of 98 rather than an exact level, as a sun and a lamp light the face by
            // different amounts; the unlit rows must stay within 35 to 41.
            Assert.True(centre.R > AmbientOnly + 60, $"{name}: {centre}");
        }
        else
        {
            Assert.True(Math.Abs(centre.R - AmbientOnly) <= 3 && Math.Abs(centre.G - AmbientOnly) <= 3, $"{name}: {centre}");
        }
    }

    /// <summary>
    /// With slots for 0, 2, 4 and 8 lamps, the counts 1, 3 and 5 leave a slot partly empty while 2
    /// and 8 fill theirs.
    /// </summary>
    public static TheoryData<int> LampCounts => [1, 2, 3, 5, 8];

    [WindowTheory]
    [MemberData(nameof(LampCounts))]
    public void Every_lamp_that_reaches_a_wall_lights_its_own_spot_of_it(int lamps)
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s);

            // One wall, one batch: its face at z = 2.5, square to the camera.
            var wall = TestScenes.AddShape(s, MeshShape.Cube, Color.White, new Vector3(0, 0, 3), faceOn: true);
            // Replaces the scale AddShape gave; a depth of 1 puts the face at 3 - 0.5 = 2.5, where
            // PixelAt aims below.
            wall.Transform.LocalScale = new Vector3(30, 20, 1);
            for (int i = 0; i < lamps; i++)
            {
                var go = s.CreateObject($"Lamp {i}");
                go.Transform.Position = new Vector3(LampX(i), 0, 2);
                var light = go.AddComponent<Light>();
                light.Kind = LightKind.Point;
                // Half a unit off the wall, a range of 1.2 lights a circle of radius 1.09 on it.
                // The next lamp, 1.5 along, is 1.58 from this lamp's spot and cannot reach it, so
                // a lamp left out shows as a dark spot.
                light.Range = 1.2f;
            }
        });
        var picture = window.Screenshot(_shots.File($"lamps-{lamps}.png"));
        for (int i = 0; i < lamps; i++)
        {
            var spot = PixelAt(picture, new Vector3(LampX(i), 0, 2.5f));
            Assert.True(spot.R > AmbientOnly + 120, $"lamp {i} of {lamps}: {spot}");
        }

        // Beyond the last lamp's reach the wall has the ambient light alone.
        var dark = PixelAt(picture, new Vector3(LampX(lamps) + 1, 0, 2.5f));
        Assert.True(Math.Abs(dark.R - AmbientOnly) <= 3, $"past the lamps: {dark}");
    }

    /// <summary>
    /// LampSlot returns an index into LampSlots, not a count: 3 lamps get the slot that holds 4,
    /// the smallest not below 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    public void A_batch_draws_with_the_fewest_lamps_that_hold_those_reaching_it(int reaching, int lamps) =>
        Assert.Equal(lamps, LitShaderSource.LampSlots[SceneRenderer.LampSlot(reaching)]);

    /// <summary>
    /// One past the limit is the first count that no slot can hold, so it must throw rather than
    /// silently drop a lamp.
    /// </summary>
    [Fact]
    public void More_lamps_than_a_batch_takes_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneRenderer.LampSlot(LitShaderSource.MaxLampsPerBatch + 1));

    /// <summary>
    /// Worked on a white face: 0.15 + 0.5 = 0.65 gives 166; 0.15 + 1 passes 1 and is cut to 255;
    /// alone, 0.15 + 0.3 + 0.3 / 4 = 0.525 gives 134. Were the brightest sun the only one drawn,
    /// the first row would show 38.
    /// </summary>
    public static TheoryData<string, bool, float, int> TwoSuns => new()
    {
        // which shines on the face, the bright one, intensity of the weak one, red of the face: 0.15 ambient
        // plus the intensity of the light on it
        { "weak one on the face, bright one behind", false, 0.5f, 166 },
        { "bright one on the face, weak one behind", true, 0.5f, 255 },
        // Alone it is the sun, and a sun facing the camera adds its highlight, a quarter of its light.
        { "weak one on the face, alone", false, 0.3f, 134 },
    };

    [WindowTheory]
    [MemberData(nameof(TwoSuns))]
    public void Every_directional_light_lights_the_faces_turned_to_it_not_only_the_brightest(string name, bool brightOnFace, float weak, int expected)
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.White, Vector3.Zero, faceOn: true);

            // The camera looks along +z at the cube's front face; a light shining along +z falls square on it.
            void Sun(string label, float intensity, bool onFace)
            {
                var go = s.CreateObject(label);
                go.Transform.Rotation = Transform.LookRotation(onFace ? Vector3.UnitZ : -Vector3.UnitZ, Vector3.UnitY);
                var light = go.AddComponent<Light>();
                light.Kind = LightKind.Directional;
                light.Intensity = intensity;
            }

            // The row's name decides whether there is a bright sun at all, so renaming a row can
            // change its scene.
            if (!name.EndsWith("alone", StringComparison.Ordinal))
            {
                Sun("Bright", 1f, brightOnFace);
            }

            // Turned opposite to the bright one, so just one of the two falls on the face.
            Sun("Weak", weak, !brightOnFace);
        });
        var centre = window.Screenshot(_shots.File("two-suns.png"))[WindowFixture.Width / 2, WindowFixture.Height / 2];
        Assert.True(Math.Abs(centre.R - expected) <= 4 && Math.Abs(centre.B - expected) <= 4, $"{name}: {centre}");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Emission_shows_only_while_the_emission_keyword_is_on(bool keyword)
    {
        window.Load(s =>
        {
            // Black ambient and a black surface leave emission as the one source of light.
            TestScenes.AddCamera(s, ambient: Color.Black);
            var r = TestScenes.AddShape(s, MeshShape.Sphere, Color.Black, Vector3.Zero);
            // Set in both cases, so the keyword alone makes the difference.
            r.Material.EmissionColor = Color.Green;
            if (keyword)
            {
                r.Material.EnableKeyword(Material.EmissionKeyword);
            }
        });
        var centre = window.Screenshot(_shots.File("emission.png"))[WindowFixture.Width / 2, WindowFixture.Height / 2];
        if (keyword)
        {
            Assert.True(centre.G > 240 && centre.R < 10 && centre.B < 10, centre.ToString());
        }
        else
        {
            Assert.True(Pixels.Brightness(centre) < 10, centre.ToString());
        }
    }

    [WindowFact]
    public void A_renderers_own_material_changes_that_renderer_only()
    {
        Renderer? left = null;
        Renderer? right = null;
        var shared = new Material("Lamp") { Color = Color.Red };
        window.Load(s =>
        {
            // Full white ambient shows the surface colours as they are, with no light needed.
            TestScenes.AddCamera(s, ambient: Color.White);
            left = TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(-1.5f, 0, 0), scale: 1f, faceOn: true);
            right = TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(1.5f, 0, 0), scale: 1f, faceOn: true);
            left.SharedMaterial = shared;
            right.SharedMaterial = shared;
        });
        // Going through Material instead of SharedMaterial gives this renderer a material of its
        // own; the blue must reach neither the left cube nor the shared material.
        right!.Material.Color = Color.Blue;
        var picture = window.Screenshot(_shots.File("twins.png"));
        var l = PixelAt(picture, new Vector3(-1.5f, 0, -0.5f));
        var r = PixelAt(picture, new Vector3(1.5f, 0, -0.5f));
        Assert.True(l.R > 240 && l.B < 10, $"left {l}");
        Assert.True(r.B > 240 && r.R < 10, $"right {r}");
        Assert.Equal(Color.Red, shared.Color);
    }

    public void Dispose() => _shots.Dispose();

    // Lamps 1.5 apart across the wall, from the left.
    private static float LampX(int i) => -6 + (1.5f * i);

    // Where a point in front of the camera at z = -5 lands, for the test camera's 60-degree view.
    private static Raylib_cs.Color PixelAt(Picture p, Vector3 world)
    {
        // Half of 60 degrees is PI / 6, so f is 1.732: a point shows at the top edge when its
        // height is depth / 1.732.
        float f = 1f / MathF.Tan(MathF.PI / 6);
        float aspect = p.Width / (float)p.Height;
        float depth = world.Z + 5;
        float x = world.X * f / aspect / depth;
        float y = world.Y * f / depth;
        // Maps -1..1 to pixels, with y turned over because row 0 is the top. The point must lie in
        // view, as an x outside the picture would index into a neighbouring row.
        return p[(int)((x + 1) * 0.5f * p.Width), (int)((1 - y) * 0.5f * p.Height)];
    }
}
