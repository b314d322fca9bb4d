using Desktop.Start;

namespace Desktop.Tests;

/// <summary>The real program, started as ./run starts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopProgramTests
{
    [Fact]
    public void WithoutADisplayItSaysSoAndFailsBeforeOpeningAWindow()
    {
        var (exit, _, errors) = DesktopProcess.Run([], removeDisplay: true);
        Assert.Equal(DesktopProgram.ExitFailure, exit);
        Assert.Contains(DisplayCheck.NoDisplayMessage, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void WithAnXDisplayThatDoesNotAnswerItSaysSoInsteadOfCrashing()
    {
        var (exit, _, errors) = DesktopProcess.Run(["--frames", "1"], environment: new() { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(DesktopProgram.ExitFailure, exit);
        Assert.Contains(DisplayCheck.UnreachableMessage(":987"), errors, StringComparison.Ordinal);
    }

    [Fact]
    public void HeadlessRunsTheAskedFramesAndEnds()
    {
        var (exit, output, errors) = DesktopProcess.Run(["--headless", "--frames", "300"], removeDisplay: true);
        Assert.True(exit == DesktopProgram.ExitOk, errors);
        Assert.Contains("ostrel: 300 frames", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("DevLoginAddress")]
    [InlineData("DevGateAddress")]
    [InlineData("DevBackEnd")]
    public async Task APortThatAnotherProgramHoldsStopsTheStartWithTheSettingThatMovesIt(string setting)
    {
        // The first program's back-end, as a second ./run meets it.
        using var first = DevServer.Game.GameServers.Start(new DevServer.Game.GameServerSettings("127.0.0.1:0", "127.0.0.1:0", 0));
        await using var firstBackEnd = await DevServer.DevBackEnd.StartAsync("127.0.0.1:0", Path.GetTempPath(), gameServers: first);
        var taken = setting switch
        {
            "DevLoginAddress" => first.Login.EndPoint.ToString(),
            "DevGateAddress" => first.Gate.EndPoint.ToString(),
            _ => firstBackEnd.HostAndPort,
        };

        var (exit, output, errors) = DesktopProcess.Run(["--headless", "--frames", "30"], removeDisplay: true,
            environment: new() { [Ostrel.HostSettings.EnvironmentPrefix + setting.ToUpperInvariant()] = taken });

        Assert.True(exit == DesktopProgram.ExitFailure, $"exit {exit}\n{errors}\n{output}");
        var port = taken[(taken.LastIndexOf(':') + 1)..];
        Assert.Contains($"port {port}", errors, StringComparison.Ordinal);
        Assert.Contains($"the setting {setting} (or OSTREL_{setting.ToUpperInvariant()}) moves it", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("frames", output, StringComparison.Ordinal);
    }

    [Fact]
    public void BadArgumentsAreAUsageError()
    {
        var (exit, _, errors) = DesktopProcess.Run(["--frames", "none"], removeDisplay: true);
        Assert.Equal(DesktopProgram.ExitUsage, exit);
        Assert.Contains(DesktopOptions.Usage, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowDrawsTheStartScene()
    {
        using var shot = Screenshot.Take("--frames", "20");
        Assert.Equal((DesktopProgram.WindowWidth, DesktopProgram.WindowHeight), (shot.Width, shot.Height));

        // Sky above the scene is the camera's clear colour: the picture is not blank white or black.
        shot.AssertNear(StartScene.SkyColor, DesktopProgram.WindowWidth - 40, DesktopProgram.WindowHeight - 30, "sky");

        // The ground fills the bottom middle in one of its two colours, below the login panel
        // that the scripts open once they run.
        var (gx, gy) = (DesktopProgram.WindowWidth / 2, 20);
        Assert.True(shot.IsNear(StartScene.GroundLight, gx, gy) || shot.IsNear(StartScene.GroundDark, gx, gy), $"ground pixel {shot.Pixel(gx, gy)}");

        // The frame-rate line: white text pixels where the line is, over the sky.
        var left = (int)StartScene.FrameRateOffset.X;
        var top = DesktopProgram.WindowHeight - (int)StartScene.FrameRateOffset.Y;
        var textPixels = 0;
        for (var y = top - (int)StartScene.FrameRateSize; y < top; y++)
        {
            for (var x = left; x < left + 200; x++)
            {
                var p = shot.Pixel(x, y);
                textPixels += p.R > 230 && p.G > 230 && p.B > 230 ? 1 : 0;
            }
        }

        Assert.True(textPixels > 50, $"only {textPixels} text pixels in the frame-rate line");
    }

    [Fact]
    public void TheBackendDrawsColoursTexturesAndViewportsWhereTheyBelong()
    {
        using var shot = Screenshot.Take("--frames", "3", "--scene", DesktopOptions.CheckScene);
        Engine.Color red = Engine.Color.red, green = Engine.Color.green, blue = Engine.Color.blue, white = Engine.Color.white;

        var solid = BackendCheckScene.SolidQuad.center;
        shot.AssertNear(red, (int)solid.X, (int)solid.Y, "solid quad");

        // The texture's bottom row is red, green; its top row blue, white: in screen space ...
        AssertQuadrants(shot, BackendCheckScene.TexturedQuad, red, green, blue, white, "screen quad");

        // ... and through a camera looking along +z, with +x to the right.
        var pixels = ViewportPixels(shot, BackendCheckScene.CameraViewport);
        var halfSide = pixels.height / 2f;
        var square = new Engine.Rect(pixels.center.X - halfSide, pixels.y, 2f * halfSide, pixels.height);
        AssertQuadrants(shot, square, red, green, blue, white, "3D square");
        shot.AssertNear(BackendCheckScene.CameraBackground, (int)pixels.x + 10, (int)pixels.center.Y, "camera background");

        // A dynamic mesh recoloured every frame shows its last colour.
        var dynamicCentre = pixels.center + (BackendCheckScene.DynamicSquareCentre * halfSide);
        shot.AssertNear(ColourFlipper.LaterColour, (int)dynamicCentre.X, (int)dynamicCentre.Y, "dynamic mesh");

        // A one-pixel line: one of the pixels around where it falls has its colour.
        var lineX = (int)MathF.Round(pixels.center.X + (BackendCheckScene.LineX * halfSide));
        Assert.True(
            Enumerable.Range(lineX - 1, 3).Any(x => shot.IsNear(BackendCheckScene.LineColour, x, (int)pixels.center.Y)),
            $"no line pixel near ({lineX}, {(int)pixels.center.Y}): {string.Join(", ", Enumerable.Range(lineX - 1, 3).Select(x => shot.Pixel(x, (int)pixels.center.Y)))}");
        shot.AssertNear(Engine.Color.black, (int)pixels.x - 10, (int)pixels.center.Y, "outside the viewport");

        // A second camera that clears depth only, seeing only its layer: the square's texture offset by half.
        var offset = ViewportPixels(shot, BackendCheckScene.OffsetViewport);
        var offsetSquare = new Engine.Rect(offset.center.X - (offset.height / 2f), offset.y, offset.height, offset.height);
        AssertQuadrants(shot, offsetSquare, white, blue, green, red, "offset square");
        shot.AssertNear(Engine.Color.black, (int)offset.x + 10, (int)offset.center.Y, "beside the offset square");

        // What a camera drew into a texture, shown on a screen quad the right way up.
        AssertQuadrants(shot, BackendCheckScene.RenderTextureQuad, red, green, blue, white, "render texture");

        // Vertex colours times the material's tint.
        var mesh = BackendCheckScene.TintedMesh.center;
        shot.AssertNear(BackendCheckScene.MeshVertexColour * BackendCheckScene.MeshTint, (int)mesh.X, (int)mesh.Y, "tinted mesh");
    }

    private static Engine.Rect ViewportPixels(Screenshot shot, Engine.Rect viewport) =>
        new(viewport.x * shot.Width, viewport.y * shot.Height, viewport.width * shot.Width, viewport.height * shot.Height);

    private static void AssertQuadrants(Screenshot shot, Engine.Rect rect, Engine.Color bottomLeft, Engine.Color bottomRight, Engine.Color topLeft, Engine.Color topRight, string what)
    {
        int left = (int)(rect.x + (rect.width / 4f)), right = (int)(rect.x + (rect.width * 3f / 4f));
        int bottom = (int)(rect.y + (rect.height / 4f)), top = (int)(rect.y + (rect.height * 3f / 4f));
        shot.AssertNear(bottomLeft, left, bottom, what + " bottom left");
        shot.AssertNear(bottomRight, right, bottom, what + " bottom right");
        shot.AssertNear(topLeft, left, top, what + " top left");
        shot.AssertNear(topRight, right, top, what + " top right");
    }
}
