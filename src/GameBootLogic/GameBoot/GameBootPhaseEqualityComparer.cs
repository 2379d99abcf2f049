/*
 * Lets dictionaries keyed by boot phase hash and compare the enum directly; both GameBootProgress
 * tables are built with the shared Instance.
 */
using System.Collections.Generic;

namespace GameBootLogic;

/// <summary>Compares phases by value without boxing.</summary>
public sealed class GameBootPhaseEqualityComparer : IEqualityComparer<GameBootPhase>
{
    public static readonly GameBootPhaseEqualityComparer Instance = new();

    public bool Equals(GameBootPhase x, GameBootPhase y) => x == y;

    public int GetHashCode(GameBootPhase obj) => (int)obj;
}
