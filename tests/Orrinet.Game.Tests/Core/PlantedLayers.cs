// Two made-up layers for the direction rule's own test: the lower one reaches up twice.
namespace Orrinet.Game.Tests.Core.Planted.High
{
    public sealed class Target
    {
        public int Value;
    }

    public static class Second
    {
        public static int Twice(int x) => x * 2;
    }

    public sealed class UsesLow
    {
        public Low.Plain Below = new();
    }
}

namespace Orrinet.Game.Tests.Core.Planted.Low
{
    public sealed class Plain;

    public sealed class Reacher
    {
        private readonly High.Target target = new();

        public int Read()
        {
            Func<int> later = () => High.Second.Twice(target.Value);
            return later();
        }
    }
}
