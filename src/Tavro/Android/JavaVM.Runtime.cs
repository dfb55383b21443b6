/*
 * Turns handles and member IDs into simulated objects and members, and runs their bodies under one
 * lock. A raw call resolves its receiver and ID with Resolve and MemberOf, hands them to Invoke or
 * ReadField, and wraps an object result in a new handle. Java failures travel as JavaException,
 * which the raw functions store through SetPending; CheckNoPending then refuses further calls
 * until the slot is cleared. Misuse, such as a stale handle, raises an ordinary managed exception
 * and bypasses the slot.
 */
namespace Tavro.Android;

// The mechanics shared by the proxies and the raw JNI functions: reference handles, member IDs,
// the pending-exception slot and method invocation.
public sealed partial class JavaVM
{
    internal object Gate => _gate;

    /// <summary>
    /// A null target yields the null handle and no table entry, so a null Java result needs no
    /// deletion and leaves the live counts unchanged.
    /// </summary>
    internal IntPtr NewReference(JavaInstance? target, bool global)
    {
        if (target == null) return IntPtr.Zero;
        lock (_gate)
        {
            // The counter starts at 0x10000, so the first value handed out is 0x10008. It only
            // grows and is shared with IdOf, so a deleted handle is not reissued and a handle
            // cannot pass for a member ID.
            _nextHandle += 8;
            var handle = new IntPtr(_nextHandle);
            _references.Add(handle, (target, global));
            return handle;
        }
    }

    /// <summary>The object a handle refers to; null for the null handle. A deleted or foreign handle is a bridge fault.</summary>
    internal JavaInstance? Resolve(IntPtr handle)
    {
        if (handle == IntPtr.Zero) return null;
        lock (_gate)
        {
            if (!_references.TryGetValue(handle, out var entry)) throw new ArgumentException("Invalid or deleted Java reference 0x" + handle.ToString("x"), nameof(handle));
            return entry.Target;
        }
    }

    internal void DeleteReference(IntPtr handle, bool global)
    {
        if (handle == IntPtr.Zero) return;
        lock (_gate)
        {
            if (!_references.TryGetValue(handle, out var entry)) throw new ArgumentException("Invalid or deleted Java reference 0x" + handle.ToString("x"), nameof(handle));
            // The kind must match how the handle was made. A mismatch throws before the removal,
            // so the reference stays live and counted.
            if (entry.Global != global)
            {
                throw new ArgumentException((global ? "Not a global reference" : "Not a local reference") + " 0x" + handle.ToString("x"), nameof(handle));
            }

            _references.Remove(handle);
        }
    }

    internal IntPtr IdOf(object member)
    {
        lock (_gate)
        {
            // A member seen before gets its earlier ID back, so repeated lookups agree and add no
            // entries.
            if (_memberIdsByMember.TryGetValue(member, out IntPtr id)) return id;
            _nextHandle += 8;
            id = new IntPtr(_nextHandle);
            _memberIds.Add(id, member);
            _memberIdsByMember.Add(member, id);
            return id;
        }
    }

    internal T MemberOf<T>(IntPtr id)
        where T : class
    {
        lock (_gate)
        {
            // The type test also rejects a field ID used as a method ID, and the reverse.
            if (id == IntPtr.Zero || !_memberIds.TryGetValue(id, out object? member) || member is not T typed)
            {
                throw new ArgumentException("Invalid JNI " + (typeof(T) == typeof(JavaMethod) ? "method" : "field") + " ID 0x" + id.ToString("x"), nameof(id));
            }

            return typed;
        }
    }

    internal JavaInstance ClassObject(JavaClassDefinition definition)
    {
        lock (_gate)
        {
            // Class objects are cached per definition because IsSameObject compares instances:
            // FindClass and GetObjectClass must reach the same one. The payload holds the
            // definition that ClassOfObject reads back.
            if (!_classObjects.TryGetValue(definition, out JavaInstance? obj))
            {
                obj = new JavaInstance(ClassOf("java/lang/Class"), definition);
                _classObjects.Add(definition, obj);
            }

            return obj;
        }
    }

    internal JavaClassDefinition ClassOfObject(JavaInstance classObject)
        => classObject.Payload as JavaClassDefinition ?? throw new ArgumentException("Not a Java class reference: " + classObject);

    /// <summary>Finds a class by its slash name; raises the Java failure that FindClass would throw.</summary>
    internal JavaClassDefinition LookUpClass(string slashName)
    {
        lock (_gate)
        {
            string dotted = JavaSignature.ToDottedName(slashName);
            foreach (JavaFailure f in Device.Failures)
            {
                // Injected failures come before the table, so even a defined class can fail to
                // load. TryFire stands last so that it is asked only for a failure matching this
                // lookup.
                if (f.Member == JavaFailure.ClassLookup && f.ClassName == dotted && f.TryFire()) throw new JavaException(f.ExceptionClass, f.Message);
            }

            // Only the slash form is accepted: java/lang/String is found, java.lang.String ends in
            // NoClassDefFoundError.
            if (!_classes.TryGetValue(slashName, out JavaClassDefinition? found) || slashName.Contains('.'))
            {
                throw new JavaException("java.lang.NoClassDefFoundError", slashName);
            }

            return found;
        }
    }

    /// <summary>Raises an injected failure for <paramref name="member"/> on <paramref name="receiver"/>, if one is due.</summary>
    internal void CheckInjected(JavaClassDefinition receiver, string member)
    {
        lock (_gate)
        {
            foreach (JavaFailure f in Device.Failures)
            {
                // A failure registered for a superclass also hits receivers of its subclasses; the
                // first match in list order that fires wins.
                if (f.Member == member && receiver.IsSubclassOf(JavaSignature.ToSlashName(f.ClassName)) && f.TryFire())
                {
                    throw new JavaException(f.ExceptionClass, f.Message);
                }
            }
        }
    }

    internal void CheckNoPending()
    {
        lock (_gate)
        {
            if (_pending != null) throw new InvalidOperationException("A Java exception is pending; check and clear it before the next Java call");
        }
    }

    internal void SetPending(JavaException exception)
    {
        lock (_gate)
        {
            // Replaces any throwable already in the slot. Storing a heap object lets
            // ExceptionOccurred hand out references to it.
            _pending = NewThrowable(exception.JavaClassName, exception.JavaMessage);
        }
    }

    internal JavaInstance? PendingThrowable
    {
        get
        {
            lock (_gate) return _pending;
        }
    }

    internal void ClearPending()
    {
        lock (_gate) _pending = null;
    }

    /// <summary>Takes the pending throwable out of the slot as the managed failure, none when nothing is pending.</summary>
    internal JavaException? TakePending()
    {
        lock (_gate)
        {
            JavaInstance? pending = _pending;
            _pending = null;
            return pending == null ? null : ToException(pending);
        }
    }

    internal static JavaException ToException(JavaInstance throwable)
        => new(throwable.Class.DottedName, throwable.Payload as string);

    internal JavaInstance NewThrowable(string dottedClass, string? message)
    {
        lock (_gate)
        {
            // An unknown exception class is defined on demand directly under Throwable, so
            // DescribeThrowable accepts it. A class that already exists keeps its own superclass.
            JavaClassDefinition c = DefineClassCore(dottedClass, ClassOf("java/lang/Throwable"));
            return new JavaInstance(c, message);
        }
    }

    /// <summary>
    /// Keeps the given array as the Java array's storage without copying, so callers clone any
    /// array that someone else still holds.
    /// </summary>
    internal JavaInstance NewByteArray(byte[] backing)
    {
        lock (_gate)
        {
            // This temporary definition is not registered; it only lets an injected failure match
            // allocations under the name byte[], while the real class is [B.
            CheckInjected(new JavaClassDefinition("byte[]", null), JavaFailure.ArrayAllocation);
            return new JavaInstance(ClassOf("[B"), backing);
        }
    }

    /// <summary>Runs a method body; a Java throwable it raises comes out as <see cref="JavaException"/>.</summary>
    internal object? Invoke(JavaMethod method, JavaInstance? self, object?[] args)
    {
        if (!method.IsStatic && self == null) throw new JavaException("java.lang.NullPointerException", "Attempt to invoke method " + method.Name + " on a null object reference");
        if (args.Length != method.Parameters.Count) throw new ArgumentException("Method " + method + " takes " + method.Parameters.Count + " arguments, not " + args.Length, nameof(args));
        // The body runs with the lock held. It may call back into the VM on the same thread, but
        // waiting there for another thread that needs this VM would deadlock.
        lock (_gate)
        {
            // Checked before the body, so an injected failure leaves no side effects from it.
            // Matching uses the receiver's runtime class, or the owner for a static method.
            CheckInjected(self?.Class ?? method.Owner, method.Name);
            object? result = method.Body(new JavaCall(this, method, self, args));
            return Coerce(result, method.ReturnType, method.ToString());
        }
    }

    internal object? ReadField(JavaField field, JavaInstance? self)
    {
        if (!field.IsStatic && self == null) throw new JavaException("java.lang.NullPointerException", "Attempt to read from field " + field.Name + " on a null object reference");
        lock (_gate)
        {
            CheckInjected(self?.Class ?? field.Owner, field.Name);
            return Coerce(field.Read(self), field.Type, field.Owner.Name + "." + field.Name);
        }
    }

    /// <summary>Brings what a simulated body produced into the VM's value model for a declared type.</summary>
    private object? Coerce(object? value, string descriptor, string where)
    {
        switch (descriptor)
        {
            case JavaSignature.Void:
                return null;
            // The boxed type must match exactly, because the raw calls unbox with "as int?" and
            // the like, which would turn a mismatch into a silent zero.
            case JavaSignature.Boolean when value is bool:
            case JavaSignature.Int when value is int:
            case JavaSignature.Long when value is long:
            case JavaSignature.Float when value is float:
            case JavaSignature.Double when value is double:
            case JavaSignature.Short when value is short:
            case JavaSignature.Char when value is char:
            case JavaSignature.Byte when value is sbyte:
                return value;
            // The one widening allowed: a body returning int 5 for a long method yields 5L, which
            // CallLongMethod can unbox.
            case JavaSignature.Long when value is int i:
                return (long)i;
        }

        if (JavaSignature.IsReference(descriptor))
        {
            switch (value)
            {
                case null:
                    return null;
                case JavaInstance:
                    return value;
                case string s:
                    return NewString(s);
                case byte[] bytes when descriptor == JavaSignature.ByteArray:
                    // The clone keeps Java-side writes out of the body's own array. An injected
                    // allocation failure can fire here too.
                    return NewByteArray((byte[])bytes.Clone());
            }
        }

        // Reached also by null for a primitive type. It is no JavaException, so it surfaces to the
        // caller instead of becoming pending.
        throw new InvalidOperationException("Simulated Java member " + where + " produced " + (value?.GetType().Name ?? "null") + " for type " + descriptor);
    }
}
