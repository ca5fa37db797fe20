namespace Velmora.Engine.Hosting;

/// <summary>One line of an input script: at this many seconds of play, do this to that.</summary>
public sealed record ScriptCommand(double At, string Verb, string Argument, int Line);
