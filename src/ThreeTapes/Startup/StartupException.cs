namespace ThreeTapes.Startup;

/// <summary>The game cannot start; the message names the file and the problem, and is all the player sees.</summary>
public sealed class StartupException(string message) : Exception(message);
