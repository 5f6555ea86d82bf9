namespace EggFarm.Platform;

/// <summary>The engine's object spawner: every take is a fresh copy of the template, placed under the template's parent.</summary>
public static class SpawnPool
{
    public static SceneObject Take(SceneObject template, Placement? parent = null) =>
        template.Clone(parent ?? template.Placement.Parent);
}
