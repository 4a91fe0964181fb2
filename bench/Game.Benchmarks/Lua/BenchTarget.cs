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

    // Overloaded: the binding chooses the form by the arguments.
    [LuaExposed] public double Scaled(double a) => a * Scale;
    [LuaExposed] public double Scaled(Vector3 v) => v.Length() * Scale;
    [LuaExposed] public string Scaled(string text) => text + Scale;

    public int Received;
}

public delegate void CountCallback(int count, BenchTarget target);
