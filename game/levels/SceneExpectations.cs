using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>The checks a level controller makes of its scene for `rollway check`, each failure in one sentence.</summary>
internal static class SceneExpectations
{
    /// <summary>Exactly one active component of type <typeparamref name="T"/> in the scene.</summary>
    public static IEnumerable<string> One<T>(Scene scene)
        where T : class
    {
        int count = scene.Objects.Sum(o => o.GetComponents<T>().Count);
        if (count != 1)
        {
            yield return $"the scene must hold one {typeof(T).Name}, it holds {count}";
        }
    }

    /// <summary>At least one active object tagged <paramref name="tag"/>, each with a body when <paramref name="withBody"/>.</summary>
    public static IEnumerable<string> Tagged(Scene scene, string tag, bool withBody = false)
    {
        var tagged = scene.FindAllWithTag(tag);
        if (tagged.Length == 0)
        {
            yield return $"no active object is tagged \"{tag}\"";
        }

        if (!withBody)
        {
            yield break;
        }

        foreach (var go in tagged.Where(o => o.GetComponent<Body>() is null).Take(3))
        {
            yield return $"object \"{go.Name}\" tagged \"{tag}\" has no Body";
        }
    }

    /// <summary>A scene-set reference of the controller that must not be left empty.</summary>
    public static IEnumerable<string> Set(object? reference, string field)
    {
        if (reference is null)
        {
            yield return $"{field} is not set";
        }
    }

    /// <summary>Every active object tagged <paramref name="tag"/> carries a <typeparamref name="T"/>.</summary>
    public static IEnumerable<string> TaggedWith<T>(Scene scene, string tag)
        where T : class =>
        scene.FindAllWithTag(tag).Where(o => o.GetComponent<T>() is null).Take(3)
            .Select(o => $"object \"{o.Name}\" tagged \"{tag}\" has no {typeof(T).Name}");

    /// <summary>At least one active object tagged <paramref name="tag"/> that is a trigger volume.</summary>
    public static IEnumerable<string> Trigger(Scene scene, string tag)
    {
        var tagged = scene.FindAllWithTag(tag);
        if (tagged.Length == 0)
        {
            yield return $"no active object is tagged \"{tag}\"";
        }
        else if (!tagged.Any(o => o.GetComponent<Collider>() is { IsTrigger: true }))
        {
            yield return $"object \"{tagged[0].Name}\" tagged \"{tag}\" is not a trigger volume";
        }
    }

    /// <summary>At least one active object tagged <paramref name="tag"/>, each with a collider that is a trigger.</summary>
    public static IEnumerable<string> TaggedTriggers(Scene scene, string tag)
    {
        var tagged = scene.FindAllWithTag(tag);
        if (tagged.Length == 0)
        {
            yield return $"no active object is tagged \"{tag}\"";
        }

        foreach (var go in tagged.Where(o => o.GetComponent<Collider>() is not { IsTrigger: true }).Take(3))
        {
            yield return $"object \"{go.Name}\" tagged \"{tag}\" has no trigger collider";
        }
    }

    /// <summary>At least one active component of type <typeparamref name="T"/> in the scene.</summary>
    public static IEnumerable<string> AtLeastOne<T>(Scene scene)
        where T : class
    {
        if (!scene.Objects.Any(o => o.GetComponents<T>().Count > 0))
        {
            yield return $"the scene holds no {typeof(T).Name}";
        }
    }

    /// <summary>The object reference <paramref name="owner"/>.<paramref name="field"/> is set and carries a <typeparamref name="T"/>.</summary>
    public static IEnumerable<string> Reference<T>(string owner, string field, GameObject? value)
        where T : class
    {
        if (value is null)
        {
            yield return $"{owner}.{field} is not set";
        }
        else if (value.GetComponent<T>() is null)
        {
            yield return $"{owner}.{field}: object \"{value.Name}\" has no {typeof(T).Name}";
        }
    }
}
