using Plax.Engine.Analytics;
using Plax.Engine.Core;

namespace Plax.Shell;

public partial class AnalyticsManager
{
    /// <summary>
    /// One event of the catalogue: its name and its parameters' names and kinds, in the order they are
    /// sent. Values are given in that order; an int is sent as a long, a float as a double.
    /// </summary>
    public sealed class EventDefinition
    {
        internal EventDefinition(string name, params (string Name, AnalyticsParameterKind Kind)[] parameters)
        {
            Name = name;
            ParameterKinds = parameters;
        }

        public string Name { get; }

        public IReadOnlyList<(string Name, AnalyticsParameterKind Kind)> ParameterKinds { get; }

        /// <summary>
        /// The parameters of one raise, null for an event sent without a parameter list. Values of the
        /// wrong kind or count are logged as one error and give false: a caller's mistake costs the
        /// event, not the caller's frame.
        /// </summary>
        public bool TryGetParameters(object[] values, out IReadOnlyList<AnalyticsParameter>? parameters)
        {
            parameters = null;
            if (values.Length != ParameterKinds.Count)
            {
                Log.Error($"Analytics event '{Name}' takes {ParameterKinds.Count} values, not {values.Length}: not sent");
                return false;
            }
            if (values.Length == 0) return true;
            var built = new AnalyticsParameter[values.Length];
            for (var i = 0; i < values.Length; i++)
            {
                var (name, kind) = ParameterKinds[i];
                if (Parameter(name, kind, values[i]) is not { } parameter)
                {
                    Log.Error($"Analytics event '{Name}': '{name}' is a {kind} parameter, not {values[i]?.GetType().Name ?? "null"}: not sent");
                    return false;
                }
                built[i] = parameter;
            }
            parameters = built;
            return true;
        }

        /// <summary>Raises the event through <see cref="Instance"/>; skipped when there is none or the values do not fit.</summary>
        public void Send(params object[] values)
        {
            if (TryGetParameters(values, out var parameters)) Instance?.RegisterAnalytics(Name, parameters);
        }

        private static AnalyticsParameter? Parameter(string name, AnalyticsParameterKind kind, object? value) => (kind, value) switch
        {
            (AnalyticsParameterKind.Text, string text) => new AnalyticsParameter(name, text),
            (AnalyticsParameterKind.Long, long l) => new AnalyticsParameter(name, l),
            (AnalyticsParameterKind.Long, int i) => new AnalyticsParameter(name, (long)i),
            (AnalyticsParameterKind.Double, double d) => new AnalyticsParameter(name, d),
            (AnalyticsParameterKind.Double, float f) => new AnalyticsParameter(name, (double)f),
            _ => null,
        };
    }
}
