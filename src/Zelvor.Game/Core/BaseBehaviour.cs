using Zelvor.Engine;

namespace Zelvor.Game.Core;

/// <summary>Base of the game's own behaviours: a log tag printed in brackets before every line.</summary>
public abstract class BaseBehaviour : Behaviour
{
    protected string logTag = "BaseBehaviour";

    /// <summary>Writes "[tag] message"; the message is taken literally, braces included.</summary>
    protected virtual void Log(string v) => Zelvor.Engine.Log.Info(Prefix() + v);

    protected virtual void LogError(string v) => Zelvor.Engine.Log.Error(Prefix() + v);

    private string Prefix() => "[" + logTag + "] ";

    /// <summary>The current log tag (for tests and tools).</summary>
    public string LogTag => logTag;
}
