/*
 * Builds in code a small four-armed figure template, and the descriptions and dressing items that
 * go with it. The constructor grows the object tree from the root down and records anchors and
 * renderers in the EntitySkeletonInfo it exposes as Template; Part makes a node with a renderer,
 * Anchor one that is only a position. Description hands out that same Template, so a change to the
 * template also reaches descriptions made earlier. Item and Items work as a pair: one puts "+"
 * before a name, the other finds built copies by that sign and strips it.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>
/// A small figure template built in code: pelvis, spine, head, four arms (right, left, right,
/// left; all inactive so activation shows) with a hand anchor each, two legs with feet.
/// </summary>
internal sealed class FigureFixture
{
    public readonly EntitySkeletonInfo Template;
    public readonly Material Original = new();

    public FigureFixture(Engine engine, string name = "figure")
    {
        var root = SceneObject.CreateTemplate(engine, name);
        // A root pose other than the identity, so that a spawned figure expected at local zero and
        // turned like its parent fails the test if it keeps the template's own pose.
        root.Transform.LocalPosition = new Vector3(3, 1, 2);
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        root.AddComponent<Animator>();
        var info = root.AddComponent<EntitySkeletonInfo>();

        var pelvis = Part(root.Transform, "Pelvis", 0, 1, 0);
        var spine = Part(pelvis, "Spine", 0, 0.5f, 0);
        var chest = Part(spine, "Chest", 0, 0.5f, 0);
        var neck = Part(chest, "Neck", 0, 0.3f, 0);
        info.HeadParticleParent = Anchor(neck, "HeadAnchor", 0, 0.2f, 0);
        info.ChestDecorationParent = Anchor(chest, "ChestAnchor", 0, 0, 0.1f);
        info.BackDecorationParent = Anchor(chest, "BackAnchor", 0, 0, -0.1f);
        info.MeshRendererPelvis = pelvis.SceneObject.GetComponent<MeshRenderer>();
        info.MeshRendererSpines = [R(spine), R(chest), R(neck)];

        var arms = new SceneObject[4];
        var hands = new Transform[4];
        var armFx = new Transform[4];
        var handFx = new Transform[4];
        var rightArms = new List<MeshRenderer>();
        var leftArms = new List<MeshRenderer>();
        for (int i = 0; i < 4; i++)
        {
            // Even indices are right arms at negative x, odd ones left. The pairs picked by hand
            // below, [0, 2] and [1, 3], rest on this parity.
            bool right = i % 2 == 0;
            var upper = Part(chest, $"Arm{i}", right ? -0.3f : 0.3f, 0, 0);
            var lower = Part(upper, $"Forearm{i}", 0, -0.3f, 0);
            (right ? rightArms : leftArms).AddRange([R(upper), R(lower)]);
            arms[i] = upper.SceneObject;
            hands[i] = Anchor(lower, $"Hand{i}", 0, -0.3f, 0);
            armFx[i] = Anchor(upper, $"ArmFx{i}", 0, -0.15f, 0);
            handFx[i] = Anchor(lower, $"HandFx{i}", 0, -0.3f, 0);
            upper.SceneObject.SetActive(false);
        }
        info.Arms = arms;
        info.WeaponParents = hands;
        info.RightHandDecorationParent = [hands[0], hands[2]];
        info.LeftHandDecorationParent = [hands[1], hands[3]];
        info.RightArmParticleParent = [armFx[0], armFx[2]];
        info.LeftArmParticleParent = [armFx[1], armFx[3]];
        info.RightHandParticleParent = [handFx[0], handFx[2]];
        info.LeftHandParticleParent = [handFx[1], handFx[3]];
        info.MeshRendererRightArms = [.. rightArms];
        info.MeshRendererLeftArms = [.. leftArms];

        var rightLeg = Part(pelvis, "RightLeg", -0.15f, -0.5f, 0);
        var leftLeg = Part(pelvis, "LeftLeg", 0.15f, -0.5f, 0);
        info.MeshRendererRightLegs = [R(rightLeg)];
        info.MeshRendererLeftLegs = [R(leftLeg)];
        info.RightFootDecorationParent = Anchor(rightLeg, "RightFoot", 0, -0.5f, 0);
        info.LeftFootDecorationParent = Anchor(leftLeg, "LeftFoot", 0, -0.5f, 0);
        Template = info;
    }

    /// <summary>
    /// Expects a transform made by Part; one made by Anchor alone has no renderer, and the "!"
    /// would let a null into the lists.
    /// </summary>
    private static MeshRenderer R(Transform t) => t.SceneObject.GetComponent<MeshRenderer>()!;

    private Transform Part(Transform parent, string name, float x, float y, float z)
    {
        var t = Anchor(parent, name, x, y, z);
        // One shared instance on all parts, so a test can tell by reference whether a renderer was
        // repainted or left alone.
        t.SceneObject.AddComponent<MeshRenderer>().Material = Original;
        return t;
    }

    private static Transform Anchor(Transform parent, string name, float x, float y, float z)
    {
        var o = new SceneObject(parent.SceneObject.Engine, name, parent);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o.Transform;
    }

    /// <summary>A description that colours every part from a list of six and names this figure.</summary>
    public PersonMergeData Description(string name = "fixture description")
    {
        var d = new PersonMergeData { Name = name, PersonPrefab = Template, PersonPrefabForDemonstration = Template };
        d.Reset();
        // Assigned again after Reset, so the result holds both figures whatever Reset does to
        // them. Name is not assigned again, so tests that search the log for it rely on Reset
        // leaving it.
        d.PersonPrefab = Template;
        d.PersonPrefabForDemonstration = Template;
        d.HeroController = new AnimatorController();
        d.Materials = [new Material(), new Material(), new Material(), new Material(), new Material(), new Material()];
        // Indices 0 to 5 give each body part a material of its own, so swapped parts show; 6 is
        // the first index past the list.
        d.PelvisMaterialIndex = 0;
        d.SpineMaterialIndex = 1;
        d.RightArmsMaterialIndex = 2;
        d.LeftArmsMaterialIndex = 3;
        d.RightLegsMaterialIndex = 4;
        d.LeftLegsMaterialIndex = 5;
        return d;
    }

    /// <summary>A dressing item; its name starts with "+" so <see cref="Items"/> tells it from figure parts.</summary>
    public static SceneObject Item(Engine engine, string name) => SceneObject.CreateTemplate(engine, "+" + name);

    /// <summary>Names (without "+") of the items built directly under a transform.</summary>
    public static string Items(Transform? t)
    {
        // A missing anchor reads the same as an empty one.
        if (t == null) return "";
        var names = new List<string>();
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Name.StartsWith('+')) names.Add(t.GetChild(i).Name[1..]);
        return string.Join(",", names);
    }
}
