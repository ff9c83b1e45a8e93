using Plax.Engine.Device;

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

        /// <summary>The parameters of one raise; null for an event sent without a parameter list.</summary>
        public IReadOnlyList<AnalyticsParameter>? Parameters(params object[] values)
        {
            if (values.Length != ParameterKinds.Count)
                throw new InvalidOperationException($"{nameof(EventDefinition)} '{Name}' takes {ParameterKinds.Count} values, not {values.Length}");
            if (values.Length == 0) return null;
            return ParameterKinds.Select((p, i) => Parameter(p.Name, p.Kind, values[i])).ToArray();
        }

        /// <summary>Raises the event through <see cref="Instance"/>; skipped when there is none.</summary>
        public void Send(params object[] values) => Instance?.RegisterAnalytics(Name, Parameters(values));

        private AnalyticsParameter Parameter(string name, AnalyticsParameterKind kind, object value) => (kind, value) switch
        {
            (AnalyticsParameterKind.Text, string text) => new AnalyticsParameter(name, text),
            (AnalyticsParameterKind.Long, long l) => new AnalyticsParameter(name, l),
            (AnalyticsParameterKind.Long, int i) => new AnalyticsParameter(name, (long)i),
            (AnalyticsParameterKind.Double, double d) => new AnalyticsParameter(name, d),
            (AnalyticsParameterKind.Double, float f) => new AnalyticsParameter(name, (double)f),
            _ => throw new InvalidOperationException($"{nameof(EventDefinition)} '{Name}': '{name}' is a {kind} parameter, not {value?.GetType().Name ?? "null"}"),
        };
    }
}
