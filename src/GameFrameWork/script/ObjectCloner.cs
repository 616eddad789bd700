using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Serialization;

// The serialisable marks are read on purpose: they say which types a copy may take apart.
#pragma warning disable SYSLIB0050

namespace GameFrameWork;

/// <summary>
/// Deep copies of object graphs made of serialisable types, the way a round trip through a binary
/// object serializer would copy them: every instance field (public or not, except those marked not
/// serialised) is copied, shared references stay shared and cycles are kept. A type that is not
/// marked serialisable raises <see cref="SerializationException"/>. Texts and other immutable values
/// are shared; comparers inside collections are shared too, since they hold no data.
/// </summary>
internal static class ObjectCloner
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static object? DeepCopy(object? origin) => new Copier().Copy(origin);

    private sealed class Copier
    {
        private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

        public object? Copy(object? value)
        {
            if (value is null)
            {
                return null;
            }
            Type type = value.GetType();
            if (IsImmutable(type))
            {
                return value;
            }
            if (_copies.TryGetValue(value, out object? done))
            {
                return done;
            }
            // Structs are plain data (collections keep their entries in them); classes must be marked.
            if ((type.Attributes & TypeAttributes.Serializable) == 0 && !type.IsArray && !type.IsValueType)
            {
                throw new SerializationException("Type '" + type.FullName + "' is not marked as serializable.");
            }
            if (value is Array array)
            {
                return CopyArray(array, type);
            }
            if (type == typeof(Hashtable))
            {
                var table = (Hashtable)value;
                var tableCopy = new Hashtable(table.Count);
                _copies[value] = tableCopy;
                foreach (DictionaryEntry entry in table)
                {
                    tableCopy[Copy(entry.Key)!] = Copy(entry.Value);
                }
                return tableCopy;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                // Rebuilt rather than copied field by field: copied keys may hash differently.
                object? comparer = type.GetProperty("Comparer")!.GetValue(value);
                var dictionaryCopy = (IDictionary)Activator.CreateInstance(type, [comparer])!;
                _copies[value] = dictionaryCopy;
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    dictionaryCopy.Add(Copy(entry.Key)!, Copy(entry.Value));
                }
                return dictionaryCopy;
            }
            object copy = RuntimeHelpers.GetUninitializedObject(type);
            _copies[value] = copy;
            for (Type? level = type; level is not null && level != typeof(object); level = level.BaseType)
            {
                foreach (FieldInfo field in level.GetFields(InstanceFields))
                {
                    if ((field.Attributes & FieldAttributes.NotSerialized) != 0)
                    {
                        continue;
                    }
                    object? fieldValue = field.GetValue(value);
                    field.SetValue(copy, IsComparer(fieldValue) ? fieldValue : Copy(fieldValue));
                }
            }
            return copy;
        }

        private Array CopyArray(Array array, Type type)
        {
            Type element = type.GetElementType()!;
            if (IsImmutable(element))
            {
                var shallow = (Array)array.Clone();
                _copies[array] = shallow;
                return shallow;
            }
            int[] lengths = new int[array.Rank];
            int[] lowerBounds = new int[array.Rank];
            for (int d = 0; d < array.Rank; d++)
            {
                lengths[d] = array.GetLength(d);
                lowerBounds[d] = array.GetLowerBound(d);
            }
            Array copy = Array.CreateInstance(element, lengths, lowerBounds);
            _copies[array] = copy;
            int[] index = (int[])lowerBounds.Clone();
            for (long n = 0; n < array.LongLength; n++)
            {
                copy.SetValue(Copy(array.GetValue(index)), index);
                for (int d = array.Rank - 1; d >= 0; d--)
                {
                    if (++index[d] < lowerBounds[d] + lengths[d])
                    {
                        break;
                    }
                    index[d] = lowerBounds[d];
                }
            }
            return copy;
        }

        private static bool IsImmutable(Type type) =>
            type.IsPrimitive || type.IsEnum || type.IsPointer || type == typeof(string) || type == typeof(decimal)
            || type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid)
            || typeof(Type).IsAssignableFrom(type);

        private static bool IsComparer(object? value) =>
            value is IEqualityComparer or IComparer
            || (value is not null && Array.Exists(value.GetType().GetInterfaces(), face => face.IsGenericType
                && (face.GetGenericTypeDefinition() == typeof(IEqualityComparer<>) || face.GetGenericTypeDefinition() == typeof(IComparer<>))));
    }
}
