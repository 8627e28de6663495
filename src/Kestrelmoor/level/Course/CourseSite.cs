using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// A level's course object. Its geometry is built from the level's course file the first time the
/// object is switched on, so the courses a ride doesn't use cost nothing.
/// </summary>
public sealed class CourseSite : Behaviour
{
    public int level;
    public CourseMaterials? materials;
    [NotCopied] public bool built;
    /// <summary>The course as the scene read it, so a broken file is read and reported once per build.</summary>
    [NotCopied] public CourseData? data;

    protected override void Awake() => Build();

    public void Build()
    {
        if (built) return;
        built = true;
        var course = data ?? LoadOrFallback(level);
        try { CourseBuilder.Build(gameObject, course, materials ?? new CourseMaterials()); }
        catch (Exception e)
        {
            // A course the loader passed but the builder can't make still leaves a ride: the plain straight.
            Log.Error($"{course.File}: the course could not be built ({e.GetType().Name}: {e.Message}); riding the plain straight");
            foreach (var child in transform.Children.ToArray()) Destroy(child.gameObject);
            CourseBuilder.Build(gameObject, CourseLoader.Fallback(level), materials ?? new CourseMaterials());
        }
        PlaceFireworks();
    }

    /// <summary>The level's course, or a plain straight with its pick points when the file can't be used.</summary>
    public static CourseData LoadOrFallback(int level)
    {
        try { return CourseLoader.Load(level); }
        catch (CourseDataException e)
        {
            Log.Error(e.Message);
            return CourseLoader.Fallback(level);
        }
    }

    /// <summary>The level-complete fireworks go up over the last gate of this course.</summary>
    void PlaceFireworks()
    {
        var fw = GameObject.FindWithTag("firecracker");
        var gates = GetComponentsInChildren<pickpoint>(includeInactive: true);
        if (fw is null || gates.Length == 0) return;
        var last = gates[^1].transform;
        fw.transform.position = last.position + last.forward * 12f + new Vector3(0, 6f, 0);
    }
}
