namespace Zelvor.Hosting;

/// <summary>A value the user gave cannot be used; the host prints the message on one line and exits with <see cref="ExitCode"/>.</summary>
public sealed class UsageException(string message) : Exception(message)
{
    public const int ExitCode = 2;
}
