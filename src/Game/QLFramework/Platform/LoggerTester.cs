/*
 * Feeds the logger random lines to exercise its channel filters. Start sets a level for three
 * channels. Update then runs two independent timers: one spaces the lines, the other adds a fourth
 * filter once.
 */
using MathRace.BrevantaSDK;
using MathRace.Engine;
using MathRace.Engine.Util;

namespace MathRace.QLFramework;

/// <summary>Exercises the logger: random info, warning and error lines on three channels at random intervals.</summary>
public sealed class LoggerTester : Behaviour
{
    private static readonly string[] s_channels = { "NETWORK", "AI", "SYSTEM" };

    private float delta;
    private float next;
    private int logIndex = 1;
    private float deltaFilter;
    private bool filterAdded;

    protected override void Start()
    {
        Logger.ConfigureFilter("AI", LogLevel.LOG_WARNING);
        Logger.ConfigureFilter("NETWORK", LogLevel.LOG_INFO);
        Logger.ConfigureFilter("SYSTEM", LogLevel.LOG_DEBUG);
    }

    protected override void Update()
    {
        delta += Time.DeltaTime;
        deltaFilter += Time.DeltaTime;
        // As next starts at 0, the first update logs at once; later waits are drawn between 0.5
        // and 2 seconds.
        if (delta >= next)
        {
            var kind = GlobalRandom.Range(0, 3);
            // The bound 3 matches the length of s_channels and must change with it.
            var channel = s_channels[GlobalRandom.Range(0, 3)];
            switch (kind)
            {
                case 1: Logger.Warning(channel, "Warning Test Log #" + logIndex); break;
                case 2: Logger.Error(channel, "Error Test Log #" + logIndex); break;
                default: Logger.Info(channel, "Info Test Log #" + logIndex); break;
            }
            delta = 0f;
            next = GlobalRandom.Range(0.5f, 2f);
            logIndex++;
        }
        // The flag limits this to one call; the random lines do not use the BACKEND channel.
        if (!filterAdded && deltaFilter > 4f)
        {
            Logger.ConfigureFilter("BACKEND", LogLevel.LOG_INFO);
            filterAdded = true;
        }
    }
}
