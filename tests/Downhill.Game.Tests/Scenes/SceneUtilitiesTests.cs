/*
 * Tests the small scene helpers one at a time on objects built in an empty world: material
 * switching, joints that are rebuilt, objects that follow another's active state, screenshots and
 * the display of normals. Each test resets the world first and then sets up only what its helper
 * needs. Tick matters to the order of steps, since several helpers do their work when a frame
 * runs. Others answer at once to SetActive or to a joint breaking, and are checked without a tick.
 */
using System.Numerics;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Engine.Physics;
using Downhill.Engine.Rendering;
using Downhill.Game.Core;
using Downhill.Game.Course;
using Downhill.Game.Scenes.Utilities;

namespace Downhill.Game.Tests.Scenes;

public class SceneUtilitiesTests
{
    private const float Frame = 1f / 60f;

    private static void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Current.Loop.Tick(Frame);
    }

    /// <summary>
    /// Builds a renderer with an empty mesh, since these tests look only at its material. A parent
    /// is needed when the renderer must belong to a pooled item.
    /// </summary>
    private static MeshRenderer Renderer(string name, Material material, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = new Mesh();
        r.material = material;
        return r;
    }

    /// <summary>
    /// Adds a switch with one rule, Lit becomes Unlit. It is called after the renderers exist, and
    /// the tick that follows lets it go over them.
    /// </summary>
    private static AutoMobileShaderSwitch ShaderSwitch(bool enableFog)
    {
        var s = new GameObject("ShaderSwitch").AddComponent<AutoMobileShaderSwitch>();
        s.enableFog = enableFog;
        s.replacements.Add(new ShaderReplacement(ShaderKind.Lit, ShaderKind.Unlit));
        return s;
    }

    [Fact]
    public void RenderersSharingAMaterialShareOneCopyAndOthersAreLeftAlone()
    {
        World.Reset();
        var lit = new Material("snow") { shader = ShaderKind.Lit };
        var glow = new Material("flame") { shader = ShaderKind.Unlit };
        var a = Renderer("a", lit);
        var b = Renderer("b", lit);
        var c = Renderer("c", glow);
        ShaderSwitch(true);
        Tick();

        // The shared source material must stay as it was, so the renderers get a copy, and both
        // get the same one so that they still share a material. The glow material matches no rule
        // and keeps its own instance.
        Assert.NotSame(lit, a.material);
        Assert.Same(a.material, b.material);
        Assert.Equal(ShaderKind.Unlit, a.material!.shader);
        Assert.Equal(ShaderKind.Lit, lit.shader);
        Assert.Same(glow, c.material);
    }

    /// <summary>
    /// With fog enabled the Lit materials are replaced; without it, the scene and the spawned item
    /// both keep the original.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFogSwitchDecidesForTheSceneAndForSpawnedObjects(bool enableFog)
    {
        World.Reset();
        var lit = new Material("rock") { shader = ShaderKind.Lit };
        var inScene = Renderer("scenery", lit);
        ShaderSwitch(enableFog);
        Tick();

        // A pooled item coming out for the first time after the scene started.
        var item = new GameObject("Rock");
        var part = Renderer("part", lit, item.transform);
        var despawn = item.AddComponent<SkiDespawn>();
        // Read before the item is switched off and on, so the later comparison shows that coming
        // out again makes no second copy. Without fog this is simply the original material.
        var firstCopy = part.material;
        item.SetActive(false);
        item.SetActive(true);

        Assert.Equal(enableFog, !ReferenceEquals(inScene.material, lit));
        Assert.Equal(enableFog, !ReferenceEquals(part.material, lit));
        Assert.Equal(enableFog ? ShaderKind.Unlit : ShaderKind.Lit, part.material!.shader);
        // Switched once only: coming out again keeps the first copy.
        Assert.Same(firstCopy, part.material);
        // Holds in both cases: the item notes that it has been dealt with even when the switch
        // left its material alone.
        Assert.True(despawn.shadersReplaced);
    }

    [Fact]
    public void TheSwitchLogsWhatItReplacedWhenAsked()
    {
        World.Reset();
        var lit = new Material("snow") { shader = ShaderKind.Lit };
        Renderer("a", lit);
        Renderer("b", lit);
        var s = ShaderSwitch(true);
        s.debugStringsInConsole = true;
        Tick();
        var lines = Log.Memory.Entries.Select(e => e.Message).ToList();
        // Two renderers share one material, hence two instances but one material replaced. In the
        // last line the copy is itself named "snow (Unlit)" and its shader is written after the
        // name, so "(Unlit)" appears twice.
        Assert.Contains("2 renderers", lines);
        Assert.Contains("replacing a renderer 0 with snow (Unlit)", lines);
        Assert.Contains("2 material instances replaced", lines);
        Assert.Contains("1 materials replaced", lines);
        Assert.Contains("snow (Lit) replaced with snow (Unlit) (Unlit)", lines);
    }

    [Fact]
    public void AHingeObjectGetsAFreshBodyAndSprungHingeEachTimeItIsEnabled()
    {
        World.Reset();
        var sign = new GameObject("Sign");
        sign.transform.position = new Vector3(2f, 3f, 4f);
        var attach = sign.AddComponent<OnEnableAttachHingeJoint>();
        var seenBodies = new List<Rigidbody>();
        var seenHinges = new List<HingeJoint>();
        // Each round enables, checks and disables again. Three rounds show that nothing piles up:
        // there is one body and one hinge at a time, and a new pair every round.
        for (var round = 0; round < 3; round++)
        {
            Tick();
            var hinge = attach.hingeJoint!;
            seenBodies.Add(attach.rigidBody!);
            seenHinges.Add(hinge);
            Assert.Single(sign.GetComponents<Rigidbody>());
            Assert.Single(sign.GetComponents<HingeJoint>());
            Assert.Equal(new Vector3(0f, -1f, 0f), hinge.anchor);
            Assert.Equal(new Vector3(1f, 0f, 1f), hinge.axis);
            Assert.False(hinge.autoConfigureConnectedAnchor);
            // The connected anchor is set by hand as the object's position plus the anchor: (2, 3,
            // 4) + (0, -1, 0) = (2, 2, 4).
            Assert.Equal(new Vector3(2f, 2f, 4f), hinge.connectedAnchor);
            Assert.True(hinge.useSpring);
            Assert.Equal((20f, 1f, 0f), (hinge.spring.spring, hinge.spring.damper, hinge.spring.targetPosition));
            Assert.False(hinge.enablePreprocessing);

            sign.SetActive(false);
            // The removal is checked after a frame has run. The hinge kept from before must be
            // destroyed, not merely dropped from the helper's field.
            Tick();
            Assert.Null(attach.rigidBody);
            Assert.Null(attach.hingeJoint);
            Assert.True(hinge.isDestroyed);
            Assert.Empty(sign.GetComponents<Rigidbody>());
            sign.SetActive(true);
        }
        Assert.Equal(3, seenBodies.Distinct().Count());
        Assert.Equal(3, seenHinges.Distinct().Count());
    }

    [Fact]
    public void ACharacterJointThatBreaksTwiceIsReplacedOnceAndTiedBackWhenPooled()
    {
        World.Reset();
        var anchorBody = new GameObject("Post").AddComponent<Rigidbody>();
        anchorBody.isKinematic = true;
        var part = new GameObject("Flag");
        part.AddComponent<Rigidbody>();
        var original = part.AddComponent<CharacterJoint>();
        original.connectedBody = anchorBody;
        original.anchor = new Vector3(0f, 0.5f, 0f);
        original.swing1Limit = 25f;
        original.lowTwistLimit = -10f;
        original.breakForce = 300f;
        original.breakTorque = 200f;
        original.enableProjection = true;
        var recreate = part.AddComponent<RecreateJointOnDisable>();
        Tick();

        // Breaking the joint makes the copy at once, before any tick. The copy is left
        // unconnected, and the body it belonged to is remembered in newConnectedBody so it can be
        // tied back later.
        original.Break(420f);
        var copy = recreate.newCharacterJoint!;
        Assert.NotNull(copy);
        Assert.NotSame(original, copy);
        Assert.Null(copy.connectedBody);
        Assert.Same(anchorBody, recreate.newConnectedBody);
        // The settings given to the original above must all arrive on the copy, or the rebuilt
        // joint would move or break differently.
        Assert.Equal((0.5f, 25f, -10f, 300f, 200f, true), (copy.anchor.Y, copy.swing1Limit, copy.lowTwistLimit, copy.breakForce, copy.breakTorque, copy.enableProjection));

        // Breaking the copy makes no third joint: the field still refers to the same copy, and
        // after a tick the object has no joint left. Both breaks are logged, which gives the count
        // of two.
        copy.Break(500f);
        Tick();
        Assert.Same(copy, recreate.newCharacterJoint);
        Assert.Empty(part.GetComponents<CharacterJoint>());
        Assert.Equal(2, Log.Memory.Entries.Count(e => e.Message.StartsWith("A joint has just been broken!, force: ", StringComparison.Ordinal)));

        // A joint torn once and brought back whole by going back to the pool.
        World.Reset();
        anchorBody = new GameObject("Post").AddComponent<Rigidbody>();
        part = new GameObject("Flag");
        part.AddComponent<Rigidbody>();
        part.AddComponent<CharacterJoint>().connectedBody = anchorBody;
        recreate = part.AddComponent<RecreateJointOnDisable>();
        Tick();
        part.GetComponent<CharacterJoint>()!.Break(1000f);
        copy = recreate.newCharacterJoint!;
        // Going inactive stands for the return to the pool. It ties the copy back to the
        // remembered body and clears the field, so the part comes out whole next time.
        part.SetActive(false);
        Assert.Same(anchorBody, copy.connectedBody);
        Assert.Null(recreate.newCharacterJoint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InverseAndMirrorKeepTheirTargetsOppositeAndEqual(bool active)
    {
        World.Reset();
        var owner = new GameObject("Owner");
        var inverse = new GameObject("InverseTarget");
        var mirror = new GameObject("MirrorTarget");
        owner.AddComponent<OnEnableDisableInverse>().objectToInverseState = inverse;
        owner.AddComponent<OnEnableDisableMirror>().objectToMirrorState = mirror;
        // A second inverse helper without a target: switching the owner must also work when there
        // is nothing to drive.
        owner.AddComponent<OnEnableDisableInverse>();
        // The owner is first put in the opposite state, so that the next call is a real change and
        // the helpers are told about it. For true it goes off and on again; for false it starts on
        // and goes off.
        owner.SetActive(!active);
        owner.SetActive(active);
        Assert.Equal(!active, inverse.activeSelf);
        Assert.Equal(active, mirror.activeSelf);
    }

    /// <summary>
    /// An absolute pictures folder is used as it stands, while a relative one is passed over for
    /// Pictures under the home folder. HOME in the expected text is replaced by the real home path
    /// below.
    /// </summary>
    [Theory]
    [InlineData("/tmp/pics", "/tmp/pics/downhill/ScreenShot7_1280x720.png")]
    [InlineData("relative/pics", "HOME/Pictures/downhill/ScreenShot7_1280x720.png")]
    [InlineData("", "HOME/Pictures/downhill/ScreenShot7_1280x720.png")]
    public void ScreenshotsGoToTheUsersPicturesFolder(string pictures, string expected)
    {
        World.Reset();
        var host = new NullHost();
        Application.Host = host;
        Screen.SetSize(1280, 720, false);
        var before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // The variable belongs to the whole process, so the finally block puts the old value back
        // even when an assertion fails.
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var path = new GameObject("Camera").AddComponent<CaptureScreenshot>().SaveScreenshot(7);
            Assert.Equal(expected.Replace("HOME", home), path);
            // The host records the request, so the path is checked without a picture being taken.
            Assert.Equal(new[] { path }, host.ScreenshotRequests);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before);
        }
    }

    [Fact]
    public void MeshDisplayDrawsALineAlongTheNormalOfEveryTriangleCornerOnlyInTestMode()
    {
        World.Reset();
        var sceneManager = new GameObject("PlayerScene").AddComponent<PlayerScene>();
        var model = new GameObject("Model");
        var r = model.AddComponent<MeshRenderer>();
        r.mesh = new Mesh
        {
            vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            triangles = new[] { 0, 2, 1 },
        };
        var display = model.AddComponent<MeshDisplay>();
        display.displayLengthScale = 0.5f;
        Tick();

        sceneManager.testMode = false;
        // Outside test mode the key must do nothing; the same press after testMode is set shows
        // the lines.
        PressToggle();
        Assert.False(display.Showing);

        sceneManager.testMode = true;
        PressToggle();
        Assert.True(display.Showing);
        var lines = model.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!;
        // Three triangle corners with three vertices for each line make nine. Corners follow the
        // index order 0, 2, 1, so the last vertex belongs to vertex 1: (1, 0, 0) plus half its
        // upward normal is (1, 0.5, 0).
        Assert.Equal(9, lines.mesh!.vertices.Length);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), lines.mesh.vertices[8]);
        Assert.All(lines.mesh.colors, c => Assert.Equal(new Color(1f, 0f, 0f, 1f), c));

        PressToggle();
        Assert.False(display.Showing);

        // An object without a mesh: Toggle is called directly, logs the message and stays hidden
        // instead of throwing.
        var bare = new GameObject("Bare").AddComponent<MeshDisplay>();
        bare.Toggle();
        Assert.False(bare.Showing);
        Assert.Contains(Log.Memory.Entries, e => e.Message == "Cannot find MeshFilter");
    }

    /// <summary>
    /// Runs a frame with the key down and one with it up, so every call counts as a new press and
    /// flips the display once.
    /// </summary>
    private static void PressToggle()
    {
        Input.SetKey(MeshDisplay.ToggleKey, true);
        Tick();
        Input.SetKey(MeshDisplay.ToggleKey, false);
        Tick();
    }
}
