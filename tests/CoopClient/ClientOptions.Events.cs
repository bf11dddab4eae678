using System.Globalization;

namespace CoopClient;

// The random-event options: events the host starts at once, and the frame at which it hands the host role over.
internal sealed partial class ClientOptions
{
    /// <summary>Random events (1 to 10) the host starts as the desktop's "--random-event" does, in this order.</summary>
    public List<int> RandomEvents { get; } = [];

    /// <summary>The fight frame at which the host hands the host role to the partner, as a rejoining client does; 0 for never.</summary>
    public int HandOverAt { get; private set; }

    /// <summary>The fight frame at which the host ends the events that end (4 to 8) the way each ends by itself; 0 for never.</summary>
    public int StopEventsAt { get; private set; }

    private bool ParseEvents(string option, Func<string> value)
    {
        switch (option)
        {
            case "--random-event":
                foreach (var part in value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id is < 1 or > 10)
                        throw new ArgumentException($"--random-event: bad id '{part}' (want 1 to 10, comma-separated)");
                    RandomEvents.Add(id);
                }
                return true;
            case "--hand-over-at":
                if (!int.TryParse(value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int at) || at < 1)
                    throw new ArgumentException("--hand-over-at needs a fight frame from 1");
                HandOverAt = at;
                return true;
            case "--stop-events-at":
                if (!int.TryParse(value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stop) || stop < 1)
                    throw new ArgumentException("--stop-events-at needs a fight frame from 1");
                StopEventsAt = stop;
                return true;
            default:
                return false;
        }
    }
}
