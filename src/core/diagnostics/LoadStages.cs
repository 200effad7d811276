using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ridgeline.Core;

/// <summary>
/// Where one level load's time went, stage by stage, for a single log line. Stages may repeat
/// (they add up) and may be timed from worker threads.
/// </summary>
public sealed class LoadStages
{
    private readonly List<(string Stage, double Ms)> _stages = [];
    private readonly List<(string Stage, double Ms)> _aside = [];
    private readonly Lock _gate = new();

    /// <summary>
    /// Work done on other threads while the stages ran: listed, but not in <see cref="Sum"/>, as
    /// the load waited only for the part of it that a stage (its wait) shows.
    /// </summary>
    public void AddAside(string stage, double ms)
    {
        lock (_gate)
            _aside.Add((stage, ms));
    }

    public void Add(string stage, double ms)
    {
        lock (_gate)
        {
            for (int i = 0; i < _stages.Count; i++)
            {
                if (_stages[i].Stage == stage)
                {
                    _stages[i] = (stage, _stages[i].Ms + ms);
                    return;
                }
            }
            _stages.Add((stage, ms));
        }
    }

    /// <summary>Times what runs until the result is disposed.</summary>
    public Timing Time(string stage) => new(this, stage, Stopwatch.GetTimestamp());

    public double this[string stage]
    {
        get
        {
            lock (_gate)
            {
                foreach (var (s, ms) in _stages)
                {
                    if (s == stage)
                        return ms;
                }
                foreach (var (s, ms) in _aside)
                {
                    if (s == stage)
                        return ms;
                }
                return 0;
            }
        }
    }

    /// <summary>Every stage's time so far, added up.</summary>
    public double Sum()
    {
        lock (_gate)
        {
            double sum = 0;
            foreach (var (_, ms) in _stages)
                sum += ms;
            return sum;
        }
    }

    /// <summary>"file 3, terrain 41, ... ms", in the order the stages first ran.</summary>
    public override string ToString()
    {
        lock (_gate)
        {
            var sb = new StringBuilder();
            foreach (var (stage, ms) in _stages)
            {
                if (sb.Length > 0)
                    sb.Append(", ");
                sb.Append(stage).Append(' ').Append(ms.ToString("0", CultureInfo.InvariantCulture));
            }
            sb.Append(" ms");
            foreach (var (stage, ms) in _aside)
                sb.Append("; ").Append(stage).Append(' ').Append(ms.ToString("0", CultureInfo.InvariantCulture)).Append(" ms alongside");
            return sb.ToString();
        }
    }

    public readonly struct Timing(LoadStages owner, string stage, long started) : IDisposable
    {
        public void Dispose() => owner.Add(stage, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
