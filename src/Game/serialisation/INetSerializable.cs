using System.Diagnostics.CodeAnalysis;

/// <summary>A message type: <see cref="Serialize"/> hands every field, in layout order, to the serializer.</summary>
public interface INetSerializable
{
    void Serialize(INetSerializerBase ar);
}

/// <summary>
/// One side of a byte layout: a writer puts each handled value, a reader takes it back into the same variable,
/// so one <see cref="INetSerializable.Serialize"/> method serves both directions.
/// </summary>
public interface INetSerializerBase
{
    void Handle(ref sbyte rval);
    void Handle(ref byte rval);
    void Handle(ref short rval);
    void Handle(ref ushort rval);
    void Handle(ref int rval);
    void Handle(ref uint rval);
    void Handle(ref long rval);
    void Handle(ref ulong rval);
    void Handle(ref float rval);
    void Handle(ref double rval);
    void Handle(ref bool rval);
    void Handle([AllowNull] ref string rval);
    void Handle([AllowNull] ref char[] rval);
    void Handle([AllowNull] ref byte[] rval);
    void Handle([AllowNull] ref TBinaryData rval);
    void Handle([AllowNull] ref NetStream rval);
    void Handle<T>([AllowNull] ref T rval) where T : class?, INetSerializable?, new();
    void Handle<T>([AllowNull] ref T[] rval) where T : class, INetSerializable, new();
    void Handle([AllowNull] ref short[] rval);
    void Handle([AllowNull] ref ushort[] rval);
    void Handle([AllowNull] ref int[] rval);
    void Handle([AllowNull] ref uint[] rval);
    void Handle([AllowNull] ref long[] rval);
    void Handle([AllowNull] ref ulong[] rval);
    void Handle([AllowNull] ref float[] rval);
    void Handle([AllowNull] ref double[] rval);

    void Handle([AllowNull] ref string rval, short strLen);
    void Handle([AllowNull] ref char[] rval, short valCount);
    void Handle([AllowNull] ref byte[] rval, int valCount);
    void Handle([AllowNull] ref TBinaryData rval, int valCount);
    void Handle([AllowNull] ref short[] rval, short valCount);
    void Handle([AllowNull] ref ushort[] rval, short valCount);
    void Handle([AllowNull] ref int[] rval, short valCount);
    void Handle([AllowNull] ref uint[] rval, short valCount);
    void Handle([AllowNull] ref long[] rval, short valCount);
    void Handle([AllowNull] ref ulong[] rval, short valCount);
    void Handle([AllowNull] ref float[] rval, short valCount);
    void Handle([AllowNull] ref double[] rval, short valCount);
    void Handle<T>([AllowNull] ref T[] rval, short valCount) where T : class, INetSerializable, new();

    void Skip(int byteCount);
    INetStreamSerializerBase? GetStream();
    bool IsEmpty();
}

/// <summary>The variant stream's side: untyped values, remote-operation numbers and skipping an item.</summary>
public interface INetStreamSerializerBase : INetSerializerBase
{
    void HandleRpcOP(ref uint opType);
    void Handle(ref BaseVariant rval);
    void SkipVariant();
}
