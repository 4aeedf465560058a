namespace IronConvoy.Game.Tests.FolderProbe;

// Types of another folder for the folder-order reader's own test: Architecture/ReaderProbe.cs uses each of them one
// way, and the reader must see every one of those uses.
public sealed class FieldType
{
}

public sealed class ReturnType
{
}

public static class Called
{
    public static int Value() => 1;
}

public sealed class InLambda
{
    public int Value => 2;
}

[AttributeUsage(AttributeTargets.Method)]
public sealed class MarkAttribute : Attribute
{
}

public sealed class GenericArgument
{
}
