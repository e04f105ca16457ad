using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>An icon that cycles through its pictures for ever.</summary>
public sealed class ResetterRandomIcons : Component
{
    public List<Sprite> Icons = new();
    private SpriteRenderer icon = null!;

    protected override void OnStart()
    {
        icon = Get<SpriteRenderer>()!;
        StartSequence(go());
    }

    private IEnumerator<Wait> go()
    {
        // No icons: do nothing, else each new go would start the next at once, without end.
        if (Icons.Count == 0) yield break;
        int i = 0;
        while (true)
        {
            if (i >= Icons.Count)
            {
                StartSequence(go());
                yield break;
            }
            icon.Sprite = Icons[i];
            yield return Wait.For(0.1f);
            i++;
        }
    }
}
