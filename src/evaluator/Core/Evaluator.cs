/*
 * Evaluates request text for a Context by parsing it and dispatching on the type of each tree
 * node. A node answers in one of two ways: with a value, or with Void plus a TypeOrNamespace left
 * on the node when a name stands for a type or namespace. Member access extends that resolution
 * step by step, and the calls, constructors, typeof and assignments read it from their child, so a
 * child has to be evaluated before its resolution is used. Variables and usings live in the
 * Context, so what one request sets is seen by the next.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Plimo.Syntax;

namespace Plimo;

/// <summary>
/// Computes one request: parses it and walks the tree depth first, resolving names against its
/// context and reaching the running code through the reflection layer. Each evaluated node keeps
/// its value and resolution; later steps read them from the children. Errors are thrown, never caught.
/// </summary>
public sealed class Evaluator
{
    /// <summary>
    /// These are BindingFlags sums: 112 is Public 16 + NonPublic 32 + FlattenHierarchy 64. Static
    /// adds 8 (120) and Instance adds 4 (116). 112 by itself names neither kind, and a reflection
    /// look-up needs at least one of them to match anything.
    /// </summary>
    public const int DefaultFlags = 112;
    public const int StaticFlags = 120;
    public const int InstanceFlags = 116;

    /// <summary>Longest request text; longer ones are refused before lexing.</summary>
    public const int MaxTextLength = 64 * 1024;

    // Instance, public, non-public, flatten hierarchy, invoke method, optional-parameter binding.
    private const BindingFlags IndexerInvokeFlags = (BindingFlags)262516;

    /// <summary>
    /// The lazy match ends a part at the first closing brace after at least one character: "{a}{b}"
    /// gives two parts, while a lone "{}" stays plain text. An expression that itself contains a
    /// closing brace is therefore cut there.
    /// </summary>
    private static readonly Regex sInterpolation = new("{.+?}", RegexOptions.CultureInvariant);

    private readonly Context m_Context;

    /// <summary>
    /// Runs inside the Context constructor before "ans" and the built-ins are added, so it may
    /// store the reference but must not look up symbols yet.
    /// </summary>
    public Evaluator(Context context)
    {
        m_Context = context;
    }

    /// <summary>
    /// Null or empty text gives Void and a null tree without parsing. Context.Evaluate calls this
    /// for whole requests and Interpolate for the parts of a string, so the length limit covers
    /// both. Storing the tree and "ans" is left to the Context, which does so after this returns
    /// without throwing.
    /// </summary>
    public EvaluationResult Evaluate(string? text, out SyntaxTree? tree)
    {
        tree = null;
        if (string.IsNullOrEmpty(text)) return EvaluationResult.Void;
        if (text.Length > MaxTextLength)
            throw new FormatException("Syntax Error: request longer than " + MaxTextLength + " characters");
        tree = SyntaxTree.Parse(text);
        return EvaluateExpression(tree.Root);
    }

    /// <summary>
    /// A Void result leaves node.Value untouched; callers that need to tell a null value from no
    /// value must look at WithReturn.
    /// </summary>
    public EvaluationResult EvaluateExpression(ExpressionSyntax node)
    {
        var result = Dispatch(node);
        if (result.WithReturn) node.Value = result.Value;
        return result;
    }

    /// <summary>
    /// Whether there is a value depends on the declared return type: a method that returns null
    /// still answers with a value, a void one with Void. The array goes by reference because Call
    /// reads out parameters from it afterwards.
    /// </summary>
    public EvaluationResult InvokeMethod(MethodInfo method, object? target, ref object?[] arguments)
    {
        var value = TypeExtensions.Invoke(method, target, ref arguments, true);
        return method.ReturnType == typeof(void) ? EvaluationResult.Void : EvaluationResult.Return(value);
    }

    private EvaluationResult Dispatch(ExpressionSyntax node)
    {
        switch (node.Type)
        {
            case SyntaxType.StringLiteral:
            case SyntaxType.IntLiteral:
            case SyntaxType.FloatLiteral:
            case SyntaxType.LongLiteral:
            case SyntaxType.TrueKeyword:
            case SyntaxType.FalseKeyword:
            case SyntaxType.NullKeyword:
                return EvaluationResult.Return(((LiteralExpressionSyntax)node).Value);
            case SyntaxType.IdentifierName: return Identifier((IdentifierNameSyntax)node);
            case SyntaxType.MemberAccessExpression: return MemberAccess((MemberAccessExpressionSyntax)node);
            case SyntaxType.InvocationExpression: return Call((InvocationExpressionSyntax)node);
            case SyntaxType.GenericInvocationExpression: return GenericCall((GenericInvocationExpressionSyntax)node);
            case SyntaxType.ConstructorExpression: return Construct((ConstructorExpressionSyntax)node);
            case SyntaxType.IndexAccessExpression: return Index((IndexAccessExpressionSyntax)node);
            case SyntaxType.AssignmentExpression: return Assign((AssignmentExpressionSyntax)node);
            case SyntaxType.DeclarationExpression: return Declare((DeclarationExpressionSyntax)node);
            case SyntaxType.UsingExpression: return Using((UsingExpressionSyntax)node);
            case SyntaxType.OutExpression: return Out((OutExpressionSyntax)node);
            case SyntaxType.TypeOfExpression: return TypeOf((TypeOfExpressionSyntax)node);
            case SyntaxType.UnaryExpression: return Unary((UnaryExpressionSyntax)node);
            case SyntaxType.StringInterpolationExpression: return Interpolate((StringInterpolationExpressionSyntax)node);
            default: throw new InvalidOperationException(node.Type + " evaluation not supported");
        }
    }

    private static TypeOrNamespace ResolutionOf(Type type, string? toBindName = null) =>
        new(type.Namespace, new List<Type> { type }, toBindName);

    /// <summary>
    /// Symbols come first, so a variable or built-in hides a type of the same name. Next come type
    /// keywords and the using namespaces, and last the name as it stands, as a namespace or a full
    /// type name. A type or namespace yields Void with the resolution on the node.
    /// </summary>
    private EvaluationResult Identifier(IdentifierNameSyntax node)
    {
        string name = node.Text;
        var symbol = m_Context.GetSymbol(name);
        if (symbol != null)
        {
            node.Symbol = symbol;
            if (symbol is VariableSymbol variable)
            {
                // A variable holding null has no type to record, so the node keeps no resolution;
                // Call and Assign then report the name as not found.
                if (variable.Value != null) node.TypeOrNamespace = ResolutionOf(variable.Value.GetType());
                return EvaluationResult.Return(variable.Value);
            }
            return EvaluationResult.Return(symbol);
        }
        if (!m_Context.TryLookupTypeOrNamespace(name, out var ns, out var types))
        {
            ns = m_Context.IsNamespace(name) ? name : null;
            types = m_Context.LookupTypes(name);
        }
        if (ns == null && (types == null || types.Count == 0))
            throw new InvalidOperationException("Type or namespace " + name + " not found");
        node.TypeOrNamespace = new TypeOrNamespace(ns, types);
        return EvaluationResult.Void;
    }

    /// <summary>
    /// Handles three owners: a value, a namespace and a type. For System.Math.Max, with System
    /// resolved as a namespace, the first step finds the type Math; the second finds no readable
    /// member Max, keeps Math in Types and leaves "Max" in ToBindName for Call.
    /// </summary>
    private EvaluationResult MemberAccess(MemberAccessExpressionSyntax node)
    {
        var inner = EvaluateExpression(node.Expression);
        string name = node.Name.Text;
        var resolution = new TypeOrNamespace(toBindName: name);
        object? value = inner.WithReturn ? inner.Value : null;
        if (value != null)
        {
            node.TypeOrNamespace = resolution;
            // Under a call the result is the owner, not the member, because Call uses it as the
            // target. Reading the name as a member here would fail for a method.
            if (node.Parent is InvocationExpressionSyntax)
            {
                // The enclosing call binds the name on this value.
                var type = value.GetType();
                resolution.Types = new List<Type> { type };
                resolution.Namespace = type.Namespace;
                return EvaluationResult.Return(value);
            }
            if (!ReflectionUtilities.TryGetMemberValue(value, name, out var member))
                throw new InvalidOperationException("Member '" + name + "' not found");
            if (member != null)
            {
                var type = member.GetType();
                resolution.Types = new List<Type> { type };
                resolution.Namespace = type.Namespace;
            }
            return EvaluationResult.Return(member);
        }
        // A null value (a variable or member holding null) has nothing to access.
        var outer = node.Expression.TypeOrNamespace;
        if (inner.WithReturn || outer == null) throw new NullReferenceException();
        string fullName = outer.Namespace + "." + name;
        var found = m_Context.LookupTypes(fullName);
        if (outer.Types == null || outer.Types.Count == 0)
        {
            // A name that is neither a namespace nor a type raises no error here; it leaves an
            // empty type list, which Call, TypeOf and Assign refuse.
            resolution.Namespace = m_Context.IsNamespace(fullName) ? fullName : outer.Namespace;
            resolution.Types = found;
        }
        else
        {
            foreach (var type in outer.Types)
            {
                // The first type with a readable static member of this name wins, even when the
                // member holds null.
                if (!ReflectionUtilities.TryGetMemberValue(type, name, out var member, null)) continue;
                if (member != null)
                {
                    var memberType = member.GetType();
                    resolution.Types = new List<Type> { memberType };
                    resolution.Namespace = memberType.Namespace;
                    node.TypeOrNamespace = resolution;
                }
                return EvaluationResult.Return(member);
            }
            // With no such member, the name may be a type in the owner's namespace; failing that,
            // the owner's types are kept so that a call can search them for a static method.
            resolution.Types = found.Count > 0 ? found : outer.Types;
            resolution.Namespace = outer.Namespace;
        }
        // A static method name stays in ToBindName for the enclosing call.
        node.TypeOrNamespace = resolution;
        return EvaluationResult.Void;
    }

    /// <summary>
    /// Evaluates from left to right and keeps just the values, so an argument that names a type
    /// arrives as null. An out argument arrives as its VariableSymbol, which Call replaces.
    /// </summary>
    private object?[] EvaluateArguments(ArgumentListSyntax list)
    {
        var values = new object?[list.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var expression = list.Arguments[i].Expression;
            values[i] = EvaluateExpression(expression).Value;
        }
        return values;
    }

    /// <summary>
    /// Arguments are evaluated before the callee, so an assignment among them is already visible
    /// when the target is read.
    /// </summary>
    private EvaluationResult Call(InvocationExpressionSyntax node)
    {
        var values = EvaluateArguments(node.ParenthesisedArgumentList);
        var callee = EvaluateExpression(node.Expression);
        object? target = callee.WithReturn ? callee.Value : null;

        // A built-in gets the values unchanged, and their number must match its parameters or
        // reflection throws. DoNotWrapExceptions lets its own exception through instead of a
        // TargetInvocationException.
        if (node.Expression.Symbol is FunctionSymbol function)
            return EvaluationResult.Return(function.MethodInfo.Invoke(null, BindingFlags.DoNotWrapExceptions, null, values, null));

        // Out arguments travel as null and are copied back by position. For ("5", out n) the array
        // {"5", symbol of n} becomes {"5", null}, and after the call slot 1 is stored in n. If the
        // call throws, n stays null, as Out left it.
        List<(int Position, VariableSymbol Variable)>? outs = null;
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i] is VariableSymbol variable)
            {
                (outs ??= new()).Add((i, variable));
                values[i] = null;
            }
        }

        var resolution = node.Expression.TypeOrNamespace;
        Type type;
        BindingFlags flags;
        if (target != null)
        {
            type = target.GetType();
            flags = (BindingFlags)InstanceFlags;
            node.TypeOrNamespace = resolution;
        }
        else
        {
            // Without a target there must be a type to search for a static method. Calling a
            // variable that holds null also ends here, since it left no resolution.
            if (resolution == null || resolution.IsEmpty || resolution.Types == null || resolution.Types.Count == 0)
                throw new InvalidOperationException("Symbol '" + (node.Expression.Text ?? "") + "' not found");
            // If several imported modules define the type, the first one imported is used.
            type = resolution.Types[0];
            flags = (BindingFlags)StaticFlags;
        }
        string? methodName = resolution?.ToBindName;
        var method = TypeExtensions.GetMethod(type, methodName, flags, values)
            ?? throw new InvalidOperationException("Method '" + TypeExtensions.FormatMethodName(methodName, values) + "' not found");
        var result = InvokeMethod(method, target, ref values);
        if (outs != null)
            foreach (var (position, variable) in outs) variable.Value = values[position];
        return result;
    }

    private EvaluationResult GenericCall(GenericInvocationExpressionSyntax node)
    {
        // The values are dropped: this is done for the resolutions it leaves on the type argument
        // nodes. Both argument lists are evaluated before their types are asked for below.
        EvaluateArguments(node.GenericArgumentList);
        var values = EvaluateArguments(node.ParenthesisedArgumentList);
        var callee = EvaluateExpression(node.Expression);
        object? target = callee.WithReturn ? callee.Value : null;
        var genericTypes = node.GetGenericArgumentTypes();
        var argumentTypes = node.GetArgumentTypes();
        var resolution = node.Expression.TypeOrNamespace;
        string? methodName = resolution?.ToBindName;
        MethodInfo? method = null;
        if (target != null)
        {
            method = TypeExtensions.GetGenericMethod(target.GetType(), methodName, (BindingFlags)InstanceFlags, genericTypes, argumentTypes);
        }
        else if (resolution?.Types != null)
        {
            node.TypeOrNamespace = resolution;
            // The last type of the list decides, as the look-up has always done.
            foreach (var type in resolution.Types)
                method = TypeExtensions.GetGenericMethod(type, methodName, (BindingFlags)StaticFlags, genericTypes, argumentTypes);
        }
        if (method == null) throw new InvalidOperationException("Failed to find generic method: " + methodName);
        return InvokeMethod(method, target, ref values);
    }

    /// <summary>
    /// Tries the resolved types in turn and uses the first with a fitting public constructor.
    /// </summary>
    private EvaluationResult Construct(ConstructorExpressionSyntax node)
    {
        var call = node.MethodExpression ?? throw new InvalidOperationException("Constructor not found");
        Type?[] genericTypes = Array.Empty<Type?>();
        if (call is GenericInvocationExpressionSyntax generic)
        {
            EvaluateArguments(generic.GenericArgumentList);
            genericTypes = generic.GetGenericArgumentTypes();
            // Keep this between evaluating the type arguments and evaluating call.Expression,
            // because that look-up goes by the name the node holds.
            node.ResolveGenericTypeName();
        }
        var values = EvaluateArguments(call.ParenthesisedArgumentList);
        EvaluateExpression(call.Expression);
        var resolution = call.Expression.TypeOrNamespace;
        var argumentTypes = TypeExtensions.GetTypes(values);
        // GetConstructor rejects null entries in the type array, so an argument without a known
        // type skips the search and ends as "Constructor not found".
        if (resolution?.Types != null && Array.IndexOf(argumentTypes, null) < 0)
        {
            foreach (var candidate in resolution.Types)
            {
                var type = candidate;
                if (call is GenericInvocationExpressionSyntax)
                {
                    // MakeGenericType throws on a wrong count or a null entry, so such candidates
                    // are passed over: one type argument does not fit a definition with two
                    // parameters.
                    if (!type.IsGenericTypeDefinition || type.GetGenericArguments().Length != genericTypes.Length
                        || Array.IndexOf(genericTypes, null) >= 0) continue;
                    type = type.MakeGenericType(genericTypes!);
                }
                var constructor = type.GetConstructor(argumentTypes!);
                if (constructor == null) continue;
                node.TypeOrNamespace = resolution;
                return EvaluationResult.Return(constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, values, null));
            }
        }
        throw new InvalidOperationException("Constructor not found");
    }

    private EvaluationResult Index(IndexAccessExpressionSyntax node)
    {
        var target = EvaluateExpression(node.Expression).Value ?? throw new NullReferenceException();
        var key = EvaluateExpression(node.Key).Value;
        var type = target.GetType();
        // Arrays have no public get_Item, so they are read through Array.GetValue; other types go
        // through the accessor C# gives an indexer by default. A null target throws before the key
        // is evaluated.
        string method = type.IsArray ? "GetValue" : "get_Item";
        return EvaluationResult.Return(type.InvokeMember(method, IndexerInvokeFlags | BindingFlags.DoNotWrapExceptions, null, target, new[] { key }));
    }

    /// <summary>
    /// The right side is evaluated first, and the left node itself is not evaluated, just the owner
    /// of a member access; that is why a new name can be assigned. The assigned value is also the
    /// answer.
    /// </summary>
    private EvaluationResult Assign(AssignmentExpressionSyntax node)
    {
        var value = EvaluateExpression(node.Right).Value;
        switch (node.Left)
        {
            case MemberAccessExpressionSyntax access:
            {
                var owner = EvaluateExpression(access.Expression);
                // A value owner gets its instance member set, otherwise the first resolved type
                // gets its static one. An owner variable holding null has no resolution and
                // throws.
                if (owner.WithReturn && owner.Value != null)
                {
                    ReflectionUtilities.SetValue(owner.Value, access.Name.Text, value);
                }
                else
                {
                    var types = access.Expression.TypeOrNamespace?.Types;
                    if (types == null || types.Count == 0)
                        throw new InvalidOperationException("Type or namespace " + access.Expression.Text + " not found");
                    ReflectionUtilities.SetValue(types[0], access.Name.Text, value, null);
                }
                break;
            }
            case IdentifierNameSyntax identifier:
                // SetVariable replaces a symbol that is not a variable, so assigning to the name
                // of a built-in hides that function in this context.
                m_Context.SetVariable(identifier.Text, value);
                break;
        }
        return EvaluationResult.Return(value);
    }

    private EvaluationResult Declare(DeclarationExpressionSyntax node)
    {
        var assignment = node.AssignmentExpressionSyntax
            ?? throw new InvalidOperationException("A declaration needs an assignment: var name = value");
        // The variable is reset before the right side runs: in var x = x the right side reads
        // null, and if it throws, x stays declared as null.
        m_Context.SetVariable(node.VariableName ?? "", null);
        return EvaluateExpression(assignment);
    }

    /// <summary>
    /// Takes the name from the text without evaluating it. A namespace not found in the imported
    /// modules is ignored silently, so the modules must be referenced first.
    /// </summary>
    private EvaluationResult Using(UsingExpressionSyntax node)
    {
        string? name = node.ExpressionSyntax.Text;
        if (!string.IsNullOrEmpty(name) && m_Context.IsNamespace(name)) m_Context.UsingNameSpace(name);
        return EvaluationResult.Void;
    }

    /// <summary>
    /// Returns the symbol itself rather than its value, which is how Call recognises an out
    /// argument and knows where to store the result.
    /// </summary>
    private EvaluationResult Out(OutExpressionSyntax node) =>
        EvaluationResult.Return(m_Context.SetVariable(node.Identifier.Text, null));

    private EvaluationResult TypeOf(TypeOfExpressionSyntax node)
    {
        // Evaluated for the resolution it leaves; a variable holding a value therefore gives the
        // type of that value.
        EvaluateExpression(node.TypeExpression);
        var types = node.TypeExpression.TypeOrNamespace?.Types;
        if (types == null || types.Count == 0)
            throw new InvalidOperationException(string.Format("Type {0} not found", node.TypeExpression.Text));
        return EvaluationResult.Return(types[0]);
    }

    private EvaluationResult Unary(UnaryExpressionSyntax node)
    {
        var operand = EvaluateExpression(node.Operand).Value;
        // The backquote accepts null, since the dumper turns it into text; any other operator is
        // treated as negation, which throws on null.
        if (node.Operator.Type == SyntaxType.BackquoteToken) return EvaluationResult.Return(ObjDumper.Dump(operand));
        // Negate returns object, which makes the whole switch an object: without that arm the
        // common type would be double and -5 would stop being an int. Unchecked negation leaves
        // int.MinValue as it is.
        return EvaluationResult.Return(operand switch
        {
            null => throw new NullReferenceException(),
            int i => unchecked(-i),
            long l => unchecked(-l),
            float f => -f,
            double d => -d,
            _ => Negate(operand),
        });
    }

    /// <summary>
    /// Serves types that define their own minus, such as decimal or TimeSpan, through the operator
    /// method the C# compiler emits; a type without one gives null.
    /// </summary>
    private static object? Negate(object operand)
    {
        foreach (var method in operand.GetType().GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.Name == "op_UnaryNegation" && method.GetParameters().Length == 1)
                return method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, new[] { operand }, null);
        }
        return null;
    }

    /// <summary>
    /// Copies the text between matches and evaluates what stands inside the braces. For "a{1}b" the
    /// match is at index 1 with length 3: "a" is copied, "1" evaluated, copying resumes at 4, and
    /// the result is "a1b".
    /// </summary>
    private EvaluationResult Interpolate(StringInterpolationExpressionSyntax node)
    {
        if (node.StringLiteral?.Value is not string format)
            throw new InvalidOperationException("String interpolation needs a string literal after $");
        var builder = new StringBuilder(format.Length);
        int copied = 0;
        foreach (Match match in sInterpolation.Matches(format))
        {
            builder.Append(format, copied, match.Index - copied);
            // Each part is a request of its own; "ans" and the context's tree stay as they are.
            var part = Evaluate(match.Value.Substring(1, match.Length - 2), out _);
            // A null or Void part adds nothing, and a string goes in without quotes.
            if (part.Value != null) builder.Append(part.Value);
            copied = match.Index + match.Length;
        }
        builder.Append(format, copied, format.Length - copied);
        return EvaluationResult.Return(builder.ToString());
    }
}
