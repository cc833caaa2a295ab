/*
 * Answers component lookups in a single pass over objects the caller supplies, so the order of
 * that sequence decides which match comes first.
 */
namespace Cartelera.Platform.Screens;

/// <summary>Component lookups over a walk of objects, shared by screens and objects.</summary>
internal static class TreeQueries
{
    public static T? FirstComponent<T>(IEnumerable<ScreenObject> walk)
        where T : class
    {
        foreach (var o in walk)
        {
            // Returning here stops the enumeration, so a lazy walk goes no further than the first
            // match.
            if (o.GetComponent<T>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    public static List<T> AllComponents<T>(IEnumerable<ScreenObject> walk)
        where T : class
    {
        var found = new List<T>();
        foreach (var o in walk)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                // One object can add several entries, because each of its components that is a T
                // is kept.
                if (components[i] is T t)
                {
                    found.Add(t);
                }
            }
        }

        return found;
    }
}
