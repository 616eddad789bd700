using Engine;
using GameFrameWork;

/// <summary>The axis a vertex effect runs along.</summary>
public enum VertexDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Inspector data of a vertex effect; nothing reads it at run time.</summary>
public class VertexShaderUtil : Behaviour
{
    public VertexDirection vertexDirection;
    public bool isReversal;
    public string shaderName = "";
    public DictionaryKStringVString shaderParmMap = new();
}
