/*
 * Checks how request fields become a body, either URL-encoded or multipart. OrvHttpRequest
 * collects the fields and SelectFormImplementation picks the form, after which GetData builds the
 * bytes. The expected bodies are compared in full, so any change of separators or header order
 * shows up.
 */
using System.Linq;
using System.Text;
using ORV.Network.Http;
using ORV.Network.Http.Implementations;

namespace Sdk.Tests;

public sealed class FormTests
{
    /// <summary>
    /// A space becomes %20, not a plus sign; é is escaped as its two UTF-8 bytes, and the
    /// unreserved marks stay as they are.
    /// </summary>
    [Theory]
    [InlineData("x y&z", "a=x%20y%26z")]
    [InlineData("é", "a=%C3%A9")]
    [InlineData("~-._", "a=~-._")]
    public void Url_encoded_values_are_percent_encoded(string value, string expected)
    {
        var form = new OrvHttpUrlEncodedForm();
        form.AddField("a", value);
        Assert.Equal(expected, Encoding.UTF8.GetString(form.GetData()));
    }

    /// <summary>
    /// 256 characters is the longest value that stays URL-encoded; one more switches to multipart.
    /// </summary>
    [Theory]
    [InlineData(256, typeof(OrvHttpUrlEncodedForm))]
    [InlineData(257, typeof(OrvHttpMultiPartForm))]
    public void Long_values_switch_an_automatic_request_to_multipart(int length, System.Type expected)
    {
        var request = new OrvHttpRequest();
        request.AddField("a", new string('x', length));
        Assert.IsType(expected, request.SelectFormImplementation());
    }

    [Fact]
    public void Multipart_body_has_the_documented_lines()
    {
        var request = new OrvHttpRequest();
        request.AddField("check_type", "X");
        request.AddBinaryData("file", new byte[] { 1, 2, 3 }, "a.png", "image/png");
        var form = (OrvHttpMultiPartForm)request.SelectFormImplementation()!;
        // Puts the Content-Type header with the form's boundary on the request; the receiver needs
        // it to split the body.
        form.PrepareRequest(request);
        byte[] body = form.GetData();
        string b = form.Boundary;
        // Each Content-Length counts the bytes of its own part, 1 for X and 3 for the file, and
        // the last boundary ends in two extra dashes.
        var expected = Encoding.UTF8.GetBytes(
            "--" + b + "\r\nContent-Disposition: form-data; name=\"check_type\"\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 1\r\n\r\nX\r\n" +
            "--" + b + "\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.png\"\r\nContent-Type: image/png\r\nContent-Length: 3\r\n\r\n")
            .Concat(new byte[] { 1, 2, 3 }).Concat(Encoding.UTF8.GetBytes("\r\n--" + b + "--\r\n")).ToArray();
        Assert.Equal(expected, body);
        Assert.Equal("multipart/form-data; boundary=" + b, request.GetFirstHeaderValue("Content-Type"));

        form.AddField("late", "y");
        // A multipart body is built once: the late field is left out and the same array comes
        // back.
        Assert.Same(body, form.GetData());
    }

    [Fact]
    public void Binary_field_defaults_and_url_encoded_base64()
    {
        // Without a file name and type, the name is the field's plus .dat and the type is the
        // generic binary one. The forced usage sends the bytes 0 and 255 as base64, AP8=, with its
        // equals sign unescaped.
        var request = new OrvHttpRequest { FormUsage = OrvHttpFormUsage.UrlEncoded };
        request.AddBinaryData("f", new byte[] { 0, 255 });
        var field = request.GetFormFields()!.Single();
        Assert.Equal("f.dat", field.FileName);
        Assert.Equal("application/octet-stream", field.MimeType);
        Assert.Equal("f=AP8=", Encoding.UTF8.GetString(request.SelectFormImplementation()!.GetData()));
    }

    [Fact]
    public void Url_encoded_form_rebuilds_after_a_change()
    {
        var form = new OrvHttpUrlEncodedForm();
        form.AddField("a", "1");
        form.AddField("b", "");
        Assert.Equal("a=1&b=", Encoding.UTF8.GetString(form.GetData()));
        // Unlike multipart, adding a field after GetData makes the next call build the body again.
        // The empty b keeps its name and equals sign.
        form.AddField("c", "2");
        Assert.Equal("a=1&b=&c=2", Encoding.UTF8.GetString(form.GetData()));
    }
}
