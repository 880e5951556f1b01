using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LogText = Zelvor.Engine.LogText;

namespace Zelvor.Server;

/// <summary>
/// Every log line of the server is one line with its control characters escaped, whatever a request put
/// in it (a path, a name, a replay's texts): each provider is handed the message already escaped.
/// </summary>
public static class EscapedLog
{
    /// <summary>Wraps every logging provider registered so far.</summary>
    public static void WrapProviders(ILoggingBuilder logging)
    {
        var services = logging.Services;
        for (int i = 0; i < services.Count; i++)
        {
            var d = services[i];
            if (d.ServiceType != typeof(ILoggerProvider) || d.IsKeyedService) continue;
            services[i] = ServiceDescriptor.Singleton<ILoggerProvider>(sp => d.ImplementationInstance is ILoggerProvider given
                ? new Provider(given, owned: false)
                : new Provider((ILoggerProvider)(d.ImplementationFactory?.Invoke(sp) ?? ActivatorUtilities.CreateInstance(sp, d.ImplementationType!)), owned: true));
        }
    }

    private sealed class Provider(ILoggerProvider inner, bool owned) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(inner.CreateLogger(categoryName));

        public void Dispose()
        {
            if (owned) inner.Dispose();
        }
    }

    private sealed class Logger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);
        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            inner.Log(logLevel, eventId, state, exception, (s, e) => LogText.Escape(formatter(s, e)));
    }
}
