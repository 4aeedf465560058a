using IronConvoy.Game.Tests.FolderProbe;

namespace IronConvoy.Game.Tests.Architecture;

/// <summary>One use of another folder per member, in each way the folder-order reader has to see.</summary>
internal sealed class ReaderProbe
{
    public FieldType? Field = new();

    public static ReturnType? Make() => null;

    public static int Call() => Called.Value();

    public static Func<int> Lambda() => () => new InLambda().Value;

    [Mark]
    public static void Marked()
    {
    }

    public static int Generic() => new List<GenericArgument>().Count;
}
