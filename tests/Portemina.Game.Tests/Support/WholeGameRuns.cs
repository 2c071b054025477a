namespace Portemina.Game.Tests.Support;

/// <summary>
/// Tests that play many whole games back to back (screen walks, replays) take turns, so they never hold many of the
/// test threads at once while the online tests wait on the network.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WholeGameRuns
{
    public const string Name = "whole game runs";
}
