namespace ORV;

/// <summary>A result with a code of the caller's own type.</summary>
public class Result<TC, T>
{
    private T mData;

    public Result(TC code, T data) : this(code, null, data) { }

    public Result(TC code, string? message, T data)
    {
        Code = code;
        Message = message;
        mData = data;
    }

    public TC Code { get; set; }
    public string? Message { get; set; }

    public void SetData(T data) => mData = data;
    public T GetData() => mData;
}
