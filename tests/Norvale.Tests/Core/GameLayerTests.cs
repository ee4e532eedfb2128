/*
 * Pins names and numbers that have to stay as they are: the layer table, looked up in both
 * directions, and the product name, identifier, log file names and input script header.
 */
using Engine.Core;
using Engine.Device;

namespace Norvale.Tests.Core;

/// <summary>The game names its layers in its project settings, at the numbers its templates, scripts and host code use.</summary>
[Collection(WorldCollection.Name)]
public sealed class GameLayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Enemy", 8)]
    [InlineData("Character", 9)]
    [InlineData("Character_IgnorWater", 10)]
    [InlineData("Character_IgnorWall", 11)]
    [InlineData("Character_IgnorAll", 12)]
    [InlineData("Invalid", 13)]
    [InlineData("Ground", 14)]
    [InlineData("Wall", 15)]
    [InlineData("Bullet", 16)]
    public void The_games_layers_keep_their_numbers(string name, int layer)
    {
        // Looks up both ways, so Enemy must give 8 and 8 must give Enemy; a layer moved to another
        // number fails at once.
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    [Fact]
    public void The_program_names_its_folders_and_files_after_itself()
    {
        Assert.Equal(("Norvale", "norvale"), (Application.ProductName, Application.Identifier));
        Assert.Equal(("norvale.log", "norvale.prev.log"), (Engine.Host.GameHost.LogFileName, Engine.Host.GameHost.PreviousLogFileName));
        Assert.Equal("norvale-input 1", Engine.Input.InputScript.Header);
        // Compares only the start of the text, which leaves the version after it free to change.
        Assert.StartsWith("Norvale Engine ", Application.EngineVersion);
    }
}
