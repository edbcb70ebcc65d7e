/*
 * Checks how a formation value between 0 and 1 becomes a ground row with a column on its leftmost
 * cube, and how vertical drags change that value. The first test calls the pure mapping; the
 * others build a character, let its cubes settle, then drag it and read the value, the row count
 * and the cube positions. A drag is measured from lastTouchY to touchY and counts only once the
 * character may reshape, which a press brings about.
 */
using System.Numerics;
using Quorvale.Platform.Input;

namespace Quorvale.Runner.Tests.Character;

public sealed class FormationTests : GameplayTest
{
    /// <summary>
    /// For three cubes, 3 x 0.3333 + 1 is just under 2 and floors to 1, while 3 x 0.6667 + 1 is
    /// just over 3 and gives 3. A value of 1 would give n + 1, hence the cap at n; zero or negative
    /// counts give no row at all instead of a row of one.
    /// </summary>
    [Theory]
    [InlineData(3, 0.5f, 2)]
    [InlineData(3, 0f, 1)]
    [InlineData(3, 0.3333f, 1)]
    [InlineData(3, 0.66f, 2)]
    [InlineData(3, 0.6667f, 3)]
    [InlineData(3, 1f, 3)]
    [InlineData(1, 1f, 1)]
    [InlineData(5, 0.5f, 3)]
    [InlineData(5, 0.79f, 4)]
    [InlineData(5, 0.8f, 5)]
    [InlineData(0, 0.5f, 0)]
    [InlineData(-1, 1f, 0)]
    public void TheFormationValueMapsToAGroundRowOfFloorNTimesValuePlusOneAtMostN(int cubes, float value, int groundRow) =>
        Assert.Equal(groundRow, Formation.ForValue(cubes, value).Ground);

    [Fact]
    public void TheStartFormationOfThreeCubesIsTwoOnTheGroundAndOneOnTheLeadingCube()
    {
        var character = Character();
        World.RunFor(0.5);

        Assert.Equal(2, character.currentNumberCubeOnGround);
        Assert.Equal(0.5f, character.currentValue);
        Assert.Equal(["Cube0", "Cube1", "Cube2"], character.cubes.Select(c => c.SceneObject.Name));
        var layout = Layout(character);
        // Two cubes one unit wide, centred on x = 0, stand at -0.5 and 0.5.
        Near(new Vector3(-0.5f, 0.5f, 0), layout[0]);
        Near(new Vector3(-0.5f, 1.5f, 0), layout[1]);
        Near(new Vector3(0.5f, 0.5f, 0), layout[2]);
        Assert.Equal([true, false, false], character.cubes.Select(c => c.SceneObject.GetComponent<PlayerCube>()!.IsFace));
    }

    [Theory]
    [InlineData(0.04f, 20f, 1, new[] { 0f, 0f, 0f }, new[] { 0.5f, 1.5f, 2.5f })]
    [InlineData(0.96f, -20f, 3, new[] { -1f, 0f, 1f }, new[] { 0.5f, 0.5f, 0.5f })]
    public void TheGroundRowIsCentredWithTheColumnOnItsLeftMostCube(float value, float drag, int groundRow, float[] xs, float[] ys)
    {
        var character = Character();
        World.RunFor(0.5);

        // The value starts one 0.04 step short of its end, so the single drag carries it to 0 or 1
        // and the row changes from two to one or three.
        character.currentValue = value;
        Drag(character, drag);
        World.RunFor(0.5);

        Assert.Equal(groundRow, character.currentNumberCubeOnGround);
        var layout = Layout(character);
        for (var i = 0; i < layout.Length; i++) Near(new Vector3(xs[i], ys[i], 0), layout[i]);
        Assert.All(character.cubes, c => Assert.Equal(Quaternion.Identity, c.LocalRotation));
    }

    [Theory]
    [InlineData(-10f, 0.5f)]
    [InlineData(10f, 0.5f)]
    [InlineData(-10.5f, 0.54f)]
    [InlineData(11f, 0.46f)]
    [InlineData(-900f, 0.54f)]
    [InlineData(900f, 0.46f)]
    public void OneDragBeyondTheThresholdMakesExactlyOneStepDownWideningUpBuilding(float drag, float value)
    {
        var character = Character();
        character.lastTouchY = 500f;
        Drag(character, drag);
        World.Step(10);

        // A distance of exactly 10 is no step, and 900 makes the same 0.04 step as 11. Ten frames
        // add no further step because lastTouchY moves up to the touch when a step is taken; below
        // the threshold it stays at 500.
        Assert.Equal(value, character.currentValue, 5);
        Assert.Equal(value == 0.5f ? 500f : 500f + drag, character.lastTouchY);
    }

    [Fact]
    public void DragsAreIgnoredUntilTheCharacterMayReshape()
    {
        var character = Character();
        // This distance is far past the threshold, so only the missing permission to reshape can
        // hold the value at 0.5.
        character.touchY = -100f;

        World.Step(10);

        Assert.Equal(0.5f, character.currentValue);
        Assert.Equal(0f, character.lastTouchY);
    }

    [Fact]
    public void AStepThatKeepsTheGroundRowMovesNoCube()
    {
        var character = Character();
        World.RunFor(0.5);
        var before = Layout(character);

        Drag(character, -20f);
        Drag(character, -20f);

        // Two steps lead from 0.5 to 0.58, and 3 x 0.58 + 1 = 2.74 still floors to a row of two.
        Assert.Equal(0.58f, character.currentValue, 5);
        Assert.Equal(2, character.currentNumberCubeOnGround);
        Assert.Equal(before, Layout(character));
        Assert.All(character.cubes, c => Assert.False(Platform.Tweening.Tween.IsTweening(c.SceneObject)));
    }

    [Fact]
    public void APressStartsAStoppedCharacterAndEnablesDrags()
    {
        var character = Character(withController: true);
        character.InitOnSpline();
        var input = new ScriptedInput();
        World.GetSystem<InputSystem>().Backend = input;
        var controller = character.playerController!;
        Assert.NotNull(controller);

        input.Pointer.Press(100, 640).Hold(3);
        World.Step();
        // The controller is updated by hand after the frame in which the scripted press is read;
        // the pointer's height of 640 becomes the character's touchY.
        controller.UpdatePlayingShootController();

        Assert.True(character.canUpdateForme);
        Assert.Equal(character.startSpeed, character.Spline!.followSpeed);
        Assert.Equal(640f, character.touchY);
    }
}
