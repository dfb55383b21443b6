/*
 * Test stand-in for the PC game SDK's login library.
 *
 * It offers the SDK's two entry points with the SDK's signatures and answers a login by calling
 * the registered callback with the login parameter it received, either on the calling thread or
 * on a thread of its own (as the SDK may). The Pcsdk* functions are test controls: they set the
 * answer mode, fire callbacks with chosen texts and report what the library received.
 *
 * Text is UTF-16 (uint16_t units, NUL-terminated), never wchar_t, which is 32-bit on Linux.
 */
#include <pthread.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define EXPORT __attribute__((visibility("default")))

typedef int32_t (*login_callback)(const uint16_t *result);

enum answer_mode
{
    ANSWER_NONE = 0,
    ANSWER_CALLING_THREAD = 1,
    ANSWER_OTHER_THREAD = 2,
};

static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static login_callback s_callback;
static int32_t s_init_calls;
static int32_t s_login_calls;
static uint16_t *s_last_param;
static int32_t s_last_param_length = -1;
static int32_t s_answer_mode;
static int32_t s_last_answer = -1;
static pthread_t s_thread;
static int s_thread_pending;

static int32_t utf16_length(const uint16_t *text)
{
    int32_t n = 0;
    while (text[n] != 0)
    {
        n++;
    }
    return n;
}

/* Copies a NUL-terminated UTF-16 text; NULL stays NULL. */
static uint16_t *utf16_copy(const uint16_t *text)
{
    if (text == NULL)
    {
        return NULL;
    }
    size_t bytes = ((size_t)utf16_length(text) + 1) * sizeof(uint16_t);
    uint16_t *copy = malloc(bytes);
    if (copy != NULL)
    {
        memcpy(copy, text, bytes);
    }
    return copy;
}

static login_callback current_callback(void)
{
    pthread_mutex_lock(&s_lock);
    login_callback cb = s_callback;
    pthread_mutex_unlock(&s_lock);
    return cb;
}

/* Calls the registered callback and records its answer; -1 when none is registered. */
static int32_t answer(const uint16_t *text)
{
    login_callback cb = current_callback();
    int32_t result = cb == NULL ? -1 : (cb(text) != 0 ? 1 : 0);
    pthread_mutex_lock(&s_lock);
    s_last_answer = result;
    pthread_mutex_unlock(&s_lock);
    return result;
}

static void *answer_thread(void *arg)
{
    uint16_t *text = arg;
    answer(text);
    free(text);
    return NULL;
}

static void join_pending(void)
{
    if (s_thread_pending)
    {
        pthread_join(s_thread, NULL);
        s_thread_pending = 0;
    }
}

/* Starts a thread that answers with its own copy of the text; 0 when it could not start. */
static int start_answer_thread(const uint16_t *text)
{
    join_pending();
    uint16_t *copy = utf16_copy(text);
    if (text != NULL && copy == NULL)
    {
        return 0;
    }
    if (pthread_create(&s_thread, NULL, answer_thread, copy) != 0)
    {
        free(copy);
        return 0;
    }
    s_thread_pending = 1;
    return 1;
}

EXPORT int32_t LGSDKInit(login_callback callback)
{
    pthread_mutex_lock(&s_lock);
    s_callback = callback;
    s_init_calls++;
    pthread_mutex_unlock(&s_lock);
    return callback != NULL ? 1 : 0;
}

EXPORT int32_t LGSDKLogin(const uint16_t *param)
{
    /* The caller frees the parameter as soon as this returns, so keep a copy. */
    uint16_t *copy = utf16_copy(param);
    pthread_mutex_lock(&s_lock);
    free(s_last_param);
    s_last_param = copy;
    s_last_param_length = copy == NULL ? -1 : utf16_length(copy);
    s_login_calls++;
    int32_t mode = s_answer_mode;
    pthread_mutex_unlock(&s_lock);

    if (mode == ANSWER_CALLING_THREAD)
    {
        answer(copy);
    }
    else if (mode == ANSWER_OTHER_THREAD)
    {
        start_answer_thread(copy);
    }
    return 0;
}

/* Forgets everything: callback, counters, last parameter and answer; waits for a pending answer first. */
EXPORT void PcsdkStandinReset(void)
{
    join_pending();
    pthread_mutex_lock(&s_lock);
    s_callback = NULL;
    s_init_calls = 0;
    s_login_calls = 0;
    free(s_last_param);
    s_last_param = NULL;
    s_last_param_length = -1;
    s_answer_mode = ANSWER_NONE;
    s_last_answer = -1;
    pthread_mutex_unlock(&s_lock);
}

/* How LGSDKLogin answers: 0 not at all, 1 on the calling thread, 2 on a thread of its own. */
EXPORT void PcsdkStandinSetAnswerMode(int32_t mode)
{
    pthread_mutex_lock(&s_lock);
    s_answer_mode = mode;
    pthread_mutex_unlock(&s_lock);
}

EXPORT int32_t PcsdkStandinInitCalls(void)
{
    pthread_mutex_lock(&s_lock);
    int32_t n = s_init_calls;
    pthread_mutex_unlock(&s_lock);
    return n;
}

EXPORT int32_t PcsdkStandinLoginCalls(void)
{
    pthread_mutex_lock(&s_lock);
    int32_t n = s_login_calls;
    pthread_mutex_unlock(&s_lock);
    return n;
}

/* The registered callback's address, so tests can see that the same callback was registered. */
EXPORT intptr_t PcsdkStandinCallback(void)
{
    return (intptr_t)current_callback();
}

/*
 * Copies the last login parameter into buffer (at most capacity units, no NUL added) and returns
 * its length in UTF-16 units, or -1 when the parameter was a null pointer or no login came yet.
 */
EXPORT int32_t PcsdkStandinLastParam(uint16_t *buffer, int32_t capacity)
{
    pthread_mutex_lock(&s_lock);
    int32_t length = s_last_param_length;
    if (length > 0 && buffer != NULL && capacity > 0)
    {
        memcpy(buffer, s_last_param, (size_t)(length < capacity ? length : capacity) * sizeof(uint16_t));
    }
    pthread_mutex_unlock(&s_lock);
    return length;
}

/* Calls the callback with text (may be NULL) on the calling thread; its answer, or -1 without one. */
EXPORT int32_t PcsdkStandinFire(const uint16_t *text)
{
    return answer(text);
}

/* Calls the callback with a copy of text on a new thread and waits for it; its answer, or -1. */
EXPORT int32_t PcsdkStandinFireOnThread(const uint16_t *text)
{
    if (!start_answer_thread(text))
    {
        return -2;
    }
    join_pending();
    pthread_mutex_lock(&s_lock);
    int32_t result = s_last_answer;
    pthread_mutex_unlock(&s_lock);
    return result;
}

/* Waits for an answer that LGSDKLogin started on its own thread; the last answer, or -1. */
EXPORT int32_t PcsdkStandinJoin(void)
{
    join_pending();
    pthread_mutex_lock(&s_lock);
    int32_t result = s_last_answer;
    pthread_mutex_unlock(&s_lock);
    return result;
}
