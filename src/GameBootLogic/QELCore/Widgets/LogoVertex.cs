using System.Drawing;
using System.Numerics;

namespace GameBootLogic;

/// <summary>One vertex of a text's mesh: position and colour.</summary>
public record struct LogoVertex(Vector3 Position, Color Color);
