/*
 * Checks MemberList against a plain List by putting both through the same seeded run of 3000
 * random steps. Destroyed members stay in the model until DropDestroyed, and an index drawn from
 * the list's Count is used on the model too, so both must hold gone members equally long. Contents
 * are compared after each drop and once more at the end, together with Count and IndexOf.
 */
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Core;

public sealed class MemberListTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Random additions, insertions, removals and destructions (dropped now and then) keep the same members in the same order as a plain list.</summary>
    [Theory]
    [InlineData(1, 0)]    // anywhere
    [InlineData(2, 1)]    // destroyed mostly at the front
    [InlineData(3, 2)]    // destroyed mostly at the back
    public void KeepsTheOrderOfAPlainList(int seed, int where)
    {
        var random = new Random(seed);
        var list = new MemberList<SceneObject>();
        var model = new List<SceneObject>();
        var made = 0;
        SceneObject Make() => new($"m{made++}");
        for (var step = 0; step < 3000; step++)
        {
            // Rebuilt on each step because the model still holds destroyed members, which must not
            // be picked for destruction again.
            var live = model.Where(m => !m.IsDestroyed).ToList();
            switch (random.Next(6))
            {
                case 0 or 1:
                    var added = Make();
                    list.Add(added);
                    model.Add(added);
                    break;
                case 2:
                    var at = random.Next(list.Count + 1);
                    var inserted = Make();
                    list.Insert(at, inserted);
                    model.Insert(at, inserted);
                    break;
                case 3 when list.Count > 0:
                    var removed = list[random.Next(list.Count)];
                    Assert.True(list.Remove(removed));
                    model.Remove(removed);
                    break;
                case 4 when live.Count > 0:
                    // The clamps keep the index valid in short lists: with two live members, draws
                    // 0, 1, 2 become 0, 1, 1 at the front and 1, 0, 0 at the back.
                    var index = where switch { 1 => Math.Min(random.Next(3), live.Count - 1), 2 => Math.Max(live.Count - 1 - random.Next(3), 0), _ => random.Next(live.Count) };
                    live[index].IsDestroyed = true;
                    list.MemberGone();
                    break;
                case 5:
                    list.DropDestroyed();
                    model.RemoveAll(m => m.IsDestroyed);
                    Assert.Equal(model, list);
                    break;
            }
        }
        list.DropDestroyed();
        model.RemoveAll(m => m.IsDestroyed);
        Assert.Equal(model, list);
        Assert.Equal(model.Count, list.Count);
        Assert.All(model, (m, i) => Assert.Equal(i, list.IndexOf(m)));
    }
}
