/*
 * Checks of the SHA-256 library: the NIST vectors through every routine this machine has, the
 * argument rules of the exported functions, file hashing and its failures, and a block-by-block
 * comparison of the processor's routine with the portable one on random data.
 *
 *   kw5sha256_test [--require-accelerated]   run the checks (fail if no processor routine is chosen)
 *   kw5sha256_test --hash FILE               print the file's digest as sha256sum does
 */
#define _DEFAULT_SOURCE
#include "kw5_sha256.h"
#include "sha256_internal.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <unistd.h>

static int failures;

#define CHECK(cond, ...)                                  \
    do                                                    \
    {                                                     \
        if (!(cond))                                      \
        {                                                 \
            failures++;                                   \
            fprintf(stderr, "FAIL %s:%d: ", __FILE__, __LINE__); \
            fprintf(stderr, __VA_ARGS__);                 \
            fputc('\n', stderr);                          \
        }                                                 \
    } while (0)

static void to_hex(const uint8_t digest[32], char out[65])
{
    static const char digits[] = "0123456789abcdef";
    for (int i = 0; i < 32; i++)
    {
        out[2 * i] = digits[digest[i] >> 4];
        out[2 * i + 1] = digits[digest[i] & 15];
    }
    out[64] = '\0';
}

static uint64_t rng_state = 0x9e3779b97f4a7c15ULL;

static uint64_t next_random(void)
{
    rng_state ^= rng_state << 13;
    rng_state ^= rng_state >> 7;
    rng_state ^= rng_state << 17;
    return rng_state;
}

static void fill_random(uint8_t *p, size_t n)
{
    for (size_t i = 0; i < n; i++)
    {
        p[i] = (uint8_t)(next_random() >> 24);
    }
}

/* Hashes with one routine, feeding the input in pieces of `step` bytes (0: all at once). */
static void hash_with(kw5_sha256_compress_fn fn, const uint8_t *data, size_t length, size_t step, char hex[65])
{
    kw5_sha256_ctx ctx;
    uint8_t digest[32];
    kw5_sha256_init(&ctx, fn);
    size_t done = 0;
    while (done < length)
    {
        size_t n = step == 0 || length - done < step ? length - done : step;
        kw5_sha256_update(&ctx, data + done, (uint32_t)n);
        done += n;
    }
    kw5_sha256_final(&ctx, digest);
    to_hex(digest, hex);
}

struct vector
{
    const char *name;
    const char *message;
    size_t repeat;
    const char *expected;
};

static const struct vector vectors[] = {
    {"empty", "", 1, "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855"},
    {"abc", "abc", 1, "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad"},
    {"448-bit", "abcdbcdecdefdefgefghfghighijhijkijkljklmklmnlmnomnopnopq", 1,
     "248d6a61d20638b8e5c026930c3e6039a33ce45964ff2167f6ecedd419db06c1"},
    {"896-bit",
     "abcdefghbcdefghicdefghijdefghijkefghijklfghijklmghijklmnhijklmnoijklmnopjklmnopqklmnopqrlmnopqrsmnopqrstnopqrstu",
     1, "cf5b16a778af8380036ce59e7b0492370b249b11e8f07a51afac45037afee9d1"},
    {"million-a", "a", 1000000, "cdc76e5c9914fb9281a1c7e284d73e67f1809a48a497200e046d39ccc7112cd0"},
};

static uint8_t *expand(const struct vector *v, size_t *length)
{
    size_t part = strlen(v->message);
    *length = part * v->repeat;
    uint8_t *data = malloc(*length + 1);
    for (size_t i = 0; i < v->repeat; i++)
    {
        memcpy(data + i * part, v->message, part);
    }
    return data;
}

static void check_vectors(kw5_sha256_compress_fn fn, const char *routine)
{
    static const size_t steps[] = {0, 1, 3, 55, 63, 64, 65, 4096};
    for (size_t i = 0; i < sizeof vectors / sizeof vectors[0]; i++)
    {
        size_t length;
        uint8_t *data = expand(&vectors[i], &length);
        for (size_t s = 0; s < sizeof steps / sizeof steps[0]; s++)
        {
            char hex[65];
            hash_with(fn, data, length, steps[s], hex);
            CHECK(strcmp(hex, vectors[i].expected) == 0, "%s %s step %zu: %s", routine, vectors[i].name, steps[s], hex);
        }
        free(data);
    }
}

static void check_exported_vectors(void)
{
    for (size_t i = 0; i < sizeof vectors / sizeof vectors[0]; i++)
    {
        size_t length;
        uint8_t *data = expand(&vectors[i], &length);
        uint8_t digest[32];
        char hex[65];

        CHECK(Kw5Sha256Bytes(data, (uint32_t)length, digest) == 1, "Kw5Sha256Bytes %s", vectors[i].name);
        to_hex(digest, hex);
        CHECK(strcmp(hex, vectors[i].expected) == 0, "Kw5Sha256Bytes %s: %s", vectors[i].name, hex);

        CHECK(Kw5Sha256BytesPortable(data, (uint32_t)length, digest) == 1, "portable %s", vectors[i].name);
        to_hex(digest, hex);
        CHECK(strcmp(hex, vectors[i].expected) == 0, "Kw5Sha256BytesPortable %s: %s", vectors[i].name, hex);
        free(data);
    }
}

static void check_argument_rules(void)
{
    uint8_t digest[32];
    char hex[65];
    const uint8_t abc[] = {'a', 'b', 'c'};

    memset(digest, 0xAA, sizeof digest);
    CHECK(Kw5Sha256Bytes(NULL, 0, digest) == 1, "NULL data with length 0 must succeed");
    to_hex(digest, hex);
    CHECK(strcmp(hex, vectors[0].expected) == 0, "NULL data with length 0 gives %s", hex);

    memset(digest, 0xAA, sizeof digest);
    CHECK(Kw5Sha256Bytes(NULL, 1, digest) == 0, "NULL data with length 1 must fail");
    CHECK(digest[0] == 0xAA && digest[31] == 0xAA, "a failed call must not write the digest");
    CHECK(Kw5Sha256Bytes(abc, 3, NULL) == 0, "NULL digest must fail");
    CHECK(Kw5Sha256BytesPortable(NULL, 1, digest) == 0, "portable: NULL data with length 1 must fail");
    CHECK(Kw5Sha256File(NULL, digest) == 0, "NULL path must fail");
    CHECK(Kw5Sha256File("/", NULL) == 0, "NULL digest must fail for files");
}

static void check_files(void)
{
    char folder[] = "/tmp/kw5sha256-XXXXXX";
    CHECK(mkdtemp(folder) != NULL, "mkdtemp");
    char path[256];
    uint8_t digest[32];
    uint8_t expected[32];
    char hex[65];

    snprintf(path, sizeof path, "%s/missing.bin", folder);
    memset(digest, 0xAA, sizeof digest);
    CHECK(Kw5Sha256File(path, digest) == 0, "missing file must fail");
    CHECK(digest[0] == 0xAA && digest[31] == 0xAA, "missing file must leave the digest as it was");

    /* A folder opens for reading on Linux; the first read fails, which must not count as empty. */
    memset(digest, 0xAA, sizeof digest);
    CHECK(Kw5Sha256File(folder, digest) == 0, "a folder must fail to hash");
    CHECK(digest[0] == 0xAA && digest[31] == 0xAA, "a read error must leave the digest as it was");

    static const size_t sizes[] = {0, 1, 63, 64, 65, 65535, 65536, 65537, 3 * 1024 * 1024 + 17};
    for (size_t i = 0; i < sizeof sizes / sizeof sizes[0]; i++)
    {
        size_t n = sizes[i];
        uint8_t *data = malloc(n + 1);
        fill_random(data, n);
        snprintf(path, sizeof path, "%s/data-%zu.bin", folder, n);
        FILE *file = fopen(path, "wb");
        CHECK(file != NULL && fwrite(data, 1, n, file) == n, "write %s", path);
        fclose(file);

        CHECK(Kw5Sha256File(path, digest) == 1, "hash file of %zu bytes", n);
        CHECK(Kw5Sha256BytesPortable(data, (uint32_t)n, expected) == 1, "portable of %zu bytes", n);
        CHECK(memcmp(digest, expected, 32) == 0, "file of %zu bytes differs from the bytes' digest", n);
        unlink(path);
        free(data);
    }

    snprintf(path, sizeof path, "%s/abc.txt", folder);
    FILE *file = fopen(path, "wb");
    fputs("abc", file);
    fclose(file);
    CHECK(Kw5Sha256File(path, digest) == 1, "hash abc file");
    to_hex(digest, hex);
    CHECK(strcmp(hex, vectors[1].expected) == 0, "abc file gives %s", hex);
    unlink(path);
    rmdir(folder);
}

/* The processor's routine against the portable one, block by block, from random chaining words. */
static void compare_routines(kw5_sha256_compress_fn fn, const char *routine)
{
    enum { MAX_BLOCKS = 9, ROUNDS = 20000 };
    static uint8_t data[64 * MAX_BLOCKS + 1];
    long blocks_compared = 0;

    for (int round = 0; round < ROUNDS; round++)
    {
        uint32_t a[8], b[8];
        for (int i = 0; i < 8; i++)
        {
            a[i] = b[i] = (uint32_t)next_random();
        }
        size_t blocks = 1 + (size_t)(next_random() % MAX_BLOCKS);
        size_t offset = (size_t)(next_random() & 1); /* unaligned input as well */
        fill_random(data + offset, 64 * blocks);

        kw5_sha256_compress_portable(a, data + offset, blocks);
        fn(b, data + offset, blocks);
        if (memcmp(a, b, sizeof a) != 0)
        {
            CHECK(0, "%s differs from portable in round %d (%zu blocks)", routine, round, blocks);
            return;
        }
        blocks_compared += (long)blocks;
    }

    for (size_t length = 0; length < 300; length++)
    {
        char expected[65], actual[65];
        fill_random(data, length);
        hash_with(kw5_sha256_compress_portable, data, length, 0, expected);
        hash_with(fn, data, length, 0, actual);
        CHECK(strcmp(expected, actual) == 0, "%s differs from portable on %zu bytes", routine, length);
    }
    printf("%s: %ld random blocks identical to the portable routine\n", routine, blocks_compared);
}

static int print_file_hash(const char *path)
{
    uint8_t digest[32];
    char hex[65];
    if (Kw5Sha256File(path, digest) != 1)
    {
        fprintf(stderr, "cannot hash %s\n", path);
        return 1;
    }
    to_hex(digest, hex);
    printf("%s  %s\n", hex, path);
    return 0;
}

int main(int argc, char **argv)
{
    int require_accelerated = 0;
    for (int i = 1; i < argc; i++)
    {
        if (strcmp(argv[i], "--hash") == 0 && i + 1 < argc)
        {
            return print_file_hash(argv[i + 1]);
        }
        if (strcmp(argv[i], "--require-accelerated") == 0)
        {
            require_accelerated = 1;
        }
    }

    kw5_sha256_compress_fn accelerated = kw5_sha256_accelerated();
    printf("routine chosen: %s\n", Kw5Sha256Routine());

    check_vectors(kw5_sha256_compress_portable, "portable");
    if (accelerated != NULL)
    {
        check_vectors(accelerated, kw5_sha256_routine_name(accelerated));
        compare_routines(accelerated, kw5_sha256_routine_name(accelerated));
    }
    else
    {
        printf("no processor routine on this machine; only the portable routine was checked\n");
        CHECK(!require_accelerated, "a processor routine was required");
    }
    check_exported_vectors();
    check_argument_rules();
    check_files();

    if (failures > 0)
    {
        fprintf(stderr, "%d check(s) failed\n", failures);
        return 1;
    }
    printf("all checks passed\n");
    return 0;
}
