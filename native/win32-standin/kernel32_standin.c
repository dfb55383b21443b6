/*
 * Test stand-in for the two kernel32 functions the window hook calls.
 *
 * Windows keeps one last-error value per thread that lasts until the next SetLastError; this
 * keeps it in a thread-local and publishes it through errno, which is where .NET on Linux reads
 * the last error of a P/Invoke declared to keep it.
 */
#include <errno.h>
#include <unistd.h>

#include "win32_standin.h"

static __thread uint32_t t_last_error;

EXPORT void SetLastError(uint32_t code)
{
    t_last_error = code;
    errno = (int)code;
}

EXPORT uint32_t GetCurrentProcessId(void)
{
    return (uint32_t)getpid();
}

EXPORT uint32_t Win32StandinGetLastError(void)
{
    return t_last_error;
}

EXPORT void Win32StandinPublishLastError(void)
{
    errno = (int)t_last_error;
}
