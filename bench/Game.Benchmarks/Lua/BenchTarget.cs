using Engine;
using System.Numerics;
using Lua;

namespace Game.Benchmarks;

/// <summary>The host class the three bindings call: the same members for each.</summary>
public sealed class BenchTarget
{
    [LuaExposed] public static double Add(double a, double b) => a + b;

    [LuaExposed] public double Scale = 2;

    [LuaExposed] public double Mul(double a) => a * Scale;

    [LuaExposed] public Vector3 Position { get; set; } = new(1, 2, 3);

    public int Received;
}

public delegate void CountCallback(int count, BenchTarget target);
