using System.Numerics;
using Kestrelmoor.Flow;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>A course as its designer wrote it: a start pose and a chain of pieces laid end to end.</summary>
public sealed class CourseData
{
    public required string File { get; init; }
    public string Title { get; init; } = "";
    public Vector3 StartPosition { get; init; }
    public float StartHeading { get; init; }
    public float RoadWidth { get; init; } = 7f;
    public int ScenerySeed { get; init; } = 1;
    public int Trees { get; init; } = 60;
    public int Rocks { get; init; } = 30;
    public int Bushes { get; init; } = 40;
    /// <summary>Hay bales, tyre stacks, flags, boards and fence runs along the road.</summary>
    public int Roadside { get; init; } = 24;
    /// <summary>Gold, silver and bronze times; null for a course that sets none.</summary>
    public MedalTimes? Medals { get; init; }
    public List<Piece> Pieces { get; init; } = new();

    public int PickPointCount => Pieces.Count(p => p.Kind == PieceKind.Pickpoint);
}

public enum PieceKind { Straight, Slope, Ramp, Gap, Hill, Bumps, Turn, Wallride, Plank, Bridge, Pickpoint, Finish, Trap, Barrel, Bumper }

/// <summary>One entry of a course's chain. Which fields matter depends on the kind.</summary>
public sealed class Piece
{
    public PieceKind Kind { get; init; }
    public int Index { get; init; }
    public float Length { get; init; }
    public float Rise { get; init; }
    public float Height { get; init; }
    public float Drop { get; init; }
    public float Angle { get; init; }
    public float Radius { get; init; }
    public float Bank { get; init; }
    public int Count { get; init; }
    public float? Width { get; init; }
    public float Side { get; init; }
    public float Ahead { get; init; }
    public string Below { get; init; } = "pit";
    public string? Type { get; init; }
    public string? Name { get; init; }
    /// <summary>Riding speed the autopilot aims for on this piece (m/s), when the designer sets one.</summary>
    public float? Speed { get; init; }

    public bool IsMarker => Kind is PieceKind.Pickpoint or PieceKind.Finish or PieceKind.Trap or PieceKind.Barrel or PieceKind.Bumper;

    public string Label => $"pieces[{Index}] ({Kind.ToString().ToLowerInvariant()})";
}

/// <summary>A course file that can't be used: the message names the file, the entry and the field.</summary>
public sealed class CourseDataException(string message) : DataFileException(message);
