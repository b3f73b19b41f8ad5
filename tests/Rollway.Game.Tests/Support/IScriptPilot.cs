namespace Rollway.Game.Tests.Support;

/// <summary>A pilot that plays a level and writes down the keys it pressed as an input script.</summary>
public interface IScriptPilot
{
    string Script { get; }
}
