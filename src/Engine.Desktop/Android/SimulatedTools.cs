/*
 * Answers GetWifiLevel by scaling the configured signal strength to the number of levels the
 * caller asks for.
 */
using System.Text.Json.Nodes;

namespace Engine.Desktop;

/// <summary>"com.game.tools.Tools": the Wi-Fi signal level, scaled like Android's own level calculation.</summary>
internal sealed class SimulatedTools(AndroidSimulator simulator) : SimulatedObject(simulator, AndroidSimulator.ToolsClass)
{
    const int MinRssi = -100, MaxRssi = -55;

    protected override object? Invoke(string method, object?[] args)
    {
        if (method != "GetWifiLevel") throw NoSuchMethod(method, args);
        Count(args, 1, method);
        return Level(Simulator.Options.WifiRssi, Arg<int>(args, 0, method));
    }

    internal static int Level(int rssi, int numberOfLevels)
    {
        // Without this, zero levels with a strong signal would answer -1.
        if (numberOfLevels <= 1) return 0;
        if (rssi <= MinRssi) return 0;
        if (rssi >= MaxRssi) return numberOfLevels - 1;
        // Multiplying before the integer division keeps precision: -70 with 5 levels gives 30 * 4
        // / 45 = 2.
        return (rssi - MinRssi) * (numberOfLevels - 1) / (MaxRssi - MinRssi);
    }
}
